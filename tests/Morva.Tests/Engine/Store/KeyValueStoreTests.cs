/*
 * Exercises the SQLite-backed key-value store at two levels: KeyValueFile as an instance on its
 * own temp folder, and the static KeyValueStore facade over one current folder. Durability tests
 * dispose the store and open the folder again, so what they read comes from disk and not from the
 * earlier instance's memory. Failure tests break a write, the file or the folder and check what
 * the store still holds. Each temp folder is declared before the store inside it, so the store is
 * disposed first and the folder can then be deleted.
 */
using Morva.Engine;

namespace Morva.Tests.Engine.Store;

public class KeyValueStoreTests
{
    /// <summary>
    /// A value keeps its kind and the getters do not convert: the string "12" read as an int gives
    /// the caller's default -1, and so does the float 2.5. With no default passed, a missing int
    /// reads as 0.
    /// </summary>
    [Fact]
    public void A_key_read_as_another_kind_gives_the_default()
    {
        using var folder = new TempFolder();
        using var store = KeyValueFile.Open(folder.Path);
        store.SetInt("i", 7);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "12");

        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal("none", store.GetString("i", "none"));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(7, store.GetInt("i"));

        // Setting another kind replaces the value and its kind.
        store.SetFloat("i", 1.5f);
        Assert.Equal(-1, store.GetInt("i", -1));
        Assert.Equal(1.5f, store.GetFloat("i"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-0.0f)]
    public void Unusual_floats_survive_a_reopen(float value)
    {
        using var folder = new TempFolder();
        using (var store = KeyValueFile.Open(folder.Path)) store.SetFloat("f", value);
        using (var store = KeyValueFile.Open(folder.Path))
        {
            Assert.True(store.HasKey("f"));
            // Assert.Equal takes NaN as equal to NaN, and the default 1 differs from all the
            // inputs, so a lost value cannot pass for a stored one.
            Assert.Equal(value, store.GetFloat("f", 1f));
        }
    }

    /// <summary>
    /// Runs a statement on a second connection, behind the store's back. Pooling is off so that
    /// disposing the connection really closes the file instead of parking the handle in a pool.
    /// </summary>
    private static void Sql(string file, string sql)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void Saving_after_a_failed_write_keeps_rows_of_a_kind_this_build_does_not_know()
    {
        using var folder = new TempFolder();
        using var store = KeyValueFile.Open(folder.Path);
        store.SetInt("kept", 1);
        // A row written by a newer build, and a write that fails once (as on a full disk).
        Sql(store.FilePath, "INSERT INTO kv (key, kind, value) VALUES ('newer', 9, 'x');"
            + "CREATE TRIGGER fail BEFORE INSERT ON kv WHEN NEW.key = 'boom' BEGIN SELECT RAISE(ABORT, 'disk full'); END;");
        // The trigger aborts this insert. SetInt must not throw, and the store has to remember the
        // value, because the Save below is what brings it to disk once the trigger is gone.
        store.SetInt("boom", 2);
        Sql(store.FilePath, "DROP TRIGGER fail");
        store.Save();
        store.Dispose();

        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={store.FilePath};Pooling=False");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT count(*) FROM kv WHERE key IN ('kept', 'boom', 'newer')";
        // The three rows are 'kept' from before the failure, 'boom' written by the later save, and
        // 'newer', which a save that rewrote the table from known values alone would lose. SQLite
        // returns count(*) as a long, hence 3L.
        Assert.Equal(3L, count.ExecuteScalar());
    }

    [Fact]
    public void Values_survive_close_and_reopen_and_deletes_are_kept_too()
    {
        using var folder = new TempFolder();
        using (var store = KeyValueFile.Open(folder.Path))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            // A null string is stored as an empty one: the key exists afterwards and reads back as
            // "" and not as the default "x".
            store.SetString("c", null);
            store.DeleteKey("b");
            // Deleting an absent key must pass without an exception.
            store.DeleteKey("never-there");
        }
        using (var store = KeyValueFile.Open(folder.Path))
        {
            Assert.Equal(1, store.GetInt("a"));
            Assert.False(store.HasKey("b"));
            Assert.Equal("", store.GetString("c", "x"));
            store.DeleteAll();
        }
        using (var store = KeyValueFile.Open(folder.Path))
        {
            Assert.False(store.HasKey("a"));
            Assert.False(store.HasKey("c"));
        }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Only_the_user_can_read_the_files()
    {
        using var folder = new TempFolder();
        using var store = KeyValueFile.Open(folder.Path);
        store.SetString("sdkloginsession", "token");

        // The store is still open here, so the loop also covers whatever files SQLite keeps beside
        // the database at this moment, not just the database itself.
        foreach (string file in Directory.GetFiles(folder.Path))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_moved_aside_and_a_new_store_starts()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, KeyValueFile.FileName);
        File.WriteAllText(path, "this is not an SQLite file, just a long enough line of text to look like one");
        var errors = new List<string>();

        using (var store = KeyValueFile.Open(folder.Path, errors.Add))
        {
            Assert.True(store.IsPersistent);
            store.SetInt("fresh", 1);
        }

        Assert.Contains(errors, e => e.Contains("moved to", StringComparison.Ordinal));
        string aside = Assert.Single(Directory.GetFiles(folder.Path, KeyValueFile.FileName + ".corrupt-*"));
        // The damaged content must survive under the new name, so that a user's data is not
        // destroyed by the recovery.
        Assert.StartsWith("this is not an SQLite file", File.ReadAllText(aside));
        using var reopened = KeyValueFile.Open(folder.Path);
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_leaves_a_working_memory_store()
    {
        using var folder = new TempFolder();
        // A regular file stands where the parent folder should be, so creating "data" below it
        // fails whatever rights the user has.
        string blocker = Path.Combine(folder.Path, "file");
        File.WriteAllText(blocker, "");
        var errors = new List<string>();

        using var store = KeyValueFile.Open(Path.Combine(blocker, "data"), errors.Add);
        store.SetString("k", "v");

        Assert.False(store.IsPersistent);
        Assert.Equal("v", store.GetString("k"));
        Assert.NotEmpty(errors);
    }

    [Fact]
    public void Writes_from_many_threads_all_land()
    {
        using var folder = new TempFolder();
        using (var store = KeyValueFile.Open(folder.Path))
        {
            // Eight workers write 50 keys each, 400 in all, and no two share a key. Key t3-7 holds
            // 3 * 1000 + 7 = 3007, so a mixed-up value shows as well as a missing one, which reads
            // as -1.
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 50; i++) store.SetInt($"t{t}-{i}", t * 1000 + i);
            });
        }
        using var reopened = KeyValueFile.Open(folder.Path);
        for (int t = 0; t < 8; t++)
            for (int i = 0; i < 50; i++)
                Assert.Equal(t * 1000 + i, reopened.GetInt($"t{t}-{i}", -1));
    }

    /// <summary>
    /// MORVA_DATA_DIR wins and is used as it stands. Next comes XDG_DATA_HOME with "/morva" added,
    /// but only if it is an absolute path; otherwise the folder lies under the given home. An empty
    /// variable counts as unset.
    /// </summary>
    [Theory]
    [InlineData("/data/morva", "/xdg", "/data/morva")]
    [InlineData(null, "/xdg", "/xdg/morva")]
    [InlineData("", "/xdg", "/xdg/morva")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/morva")]
    [InlineData(null, null, "/home/p/.local/share/morva")]
    public void The_default_folder_follows_the_environment(string? morvaDataDir, string? xdgDataHome, string expected)
    {
        // Stands in for the process environment, so the cases need not change real variables that
        // other tests could see.
        string? Env(string name) => name switch
        {
            "MORVA_DATA_DIR" => morvaDataDir,
            "XDG_DATA_HOME" => xdgDataHome,
            _ => null,
        };

        Assert.Equal(expected, KeyValueStore.DefaultFolder(Env, "/home/p"));
    }
}

// The store is one per process: every test that opens it runs in the engine's collection.
[Collection(EngineCollection.Name)]
public class KeyValueStoreFacadeTests
{
    [Fact]
    public void The_facade_switches_folders_and_reopens_after_close()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        try
        {
            KeyValueStore.Open(first.Path);
            KeyValueStore.SetInt("n", 1);
            // Opens another folder without closing the first: the facade must drop the old values
            // from view yet keep them on disk, as the return to the first folder shows.
            KeyValueStore.Open(second.Path);
            Assert.False(KeyValueStore.HasKey("n"));
            Assert.Equal(second.Path, KeyValueStore.Folder);

            KeyValueStore.Open(first.Path);
            Assert.Equal(1, KeyValueStore.GetInt("n"));
            KeyValueStore.Save();
        }
        finally
        {
            // Runs before the two temp folders are disposed, so the facade no longer holds a file
            // in them, and leaves no open store for the next test.
            KeyValueStore.Close();
        }
        Assert.Null(KeyValueStore.Folder);
    }
}

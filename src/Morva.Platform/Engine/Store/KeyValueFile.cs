using Microsoft.Data.Sqlite;

namespace Morva.Engine;

/// <summary>
/// One key-value database: an SQLite file in WAL mode with an in-memory copy for reads. Every Set and Delete
/// is written through in its own transaction, so a value is on disk (in the WAL) when the call returns and a
/// crash of the process does not lose it; <see cref="Save"/> checkpoints the WAL into the main file, which
/// also makes it survive a power loss. All members are thread-safe.
/// </summary>
internal sealed class KeyValueFile : IDisposable
{
    public const string FileName = "keyvalues.db";

    private enum Kind
    {
        Int = 0,
        Float = 1,
        Text = 2,
    }

    private readonly record struct Entry(Kind Kind, long Number, double Real, string Text);

    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _reportError;
    private SqliteConnection? _db;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;

    // Set after a write failed (disk full, file gone): the memory copy is then ahead of the file, and Save
    // rewrites the whole table from it.
    private bool _fileBehind;

    private KeyValueFile(string folder, Action<string> reportError)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        _reportError = reportError;
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>False when the file could not be opened and values live in memory only.</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>
    /// Opens or creates the database in folder. A file that is not a readable database is moved aside
    /// (".corrupt-&lt;time&gt;") and a new one started; when the folder cannot be used at all, the store keeps
    /// values in memory only and says so through reportError. Never throws for a bad file or folder.
    /// </summary>
    public static KeyValueFile Open(string folder, Action<string>? reportError = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var file = new KeyValueFile(Path.GetFullPath(folder), reportError ?? (static m => Debug.LogError(m)));
        file.OpenFile();
        return file;
    }

    private void OpenFile()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            Connect(FilePath);
            IsPersistent = true;
            return;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT)
        {
            Disconnect();
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            _reportError($"KeyValueStore: {FilePath} is not a readable database ({e.Message}); moved to {aside}, starting empty");
            try
            {
                MoveAside(FilePath, aside);
                Connect(FilePath);
                IsPersistent = true;
                return;
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                _reportError($"KeyValueStore: cannot start a new database at {FilePath}: {again.Message}");
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _reportError($"KeyValueStore: cannot open {FilePath}: {e.Message}");
        }

        // Nothing on disk works: keep the game running on a memory-only database.
        Disconnect();
        _values.Clear();
        Connect(":memory:");
        IsPersistent = false;
        _reportError("KeyValueStore: values are kept in memory only and will be lost at exit");
    }

    private static void MoveAside(string path, string aside)
    {
        File.Move(path, aside);
        foreach (string suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
    }

    private void Connect(string dataSource)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose.
            Pooling = false,
        };
        _db = new SqliteConnection(builder.ToString());
        _db.Open();
        // Remembered accounts and sessions live here: only the user may read the file. SQLite gives the
        // -wal and -shm files the mode of the database, so this comes before the first write.
        if (dataSource != ":memory:" && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(dataSource, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Execute("PRAGMA journal_mode = WAL");
        // In WAL mode NORMAL keeps every commit across a process crash; only a power loss can take the
        // commits since the last checkpoint, and Save checkpoints.
        Execute("PRAGMA synchronous = NORMAL");
        // BLOB affinity stores each value as given; a typeless-looking "ANY" would get numeric affinity and
        // turn the text "007" into the integer 7.
        Execute("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value BLOB) WITHOUT ROWID");
        Load();

        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO kv (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$value", SqliteType.Blob);

        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM kv WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
    }

    private void Load()
    {
        _values.Clear();
        using var select = _db!.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM kv";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0)) continue;
            string key = reader.GetString(0);
            var kind = (Kind)reader.GetInt64(1);
            // A NaN is stored as NULL, so a float row without a value is that NaN.
            if (reader.IsDBNull(2))
            {
                if (kind == Kind.Float) _values[key] = new Entry(Kind.Float, 0, double.NaN, "");
                continue;
            }
            // Rows of an unknown kind (a newer build, a hand edit) are left alone rather than guessed at.
            switch (kind)
            {
                case Kind.Int: _values[key] = new Entry(Kind.Int, reader.GetInt64(2), 0, ""); break;
                case Kind.Float: _values[key] = new Entry(Kind.Float, 0, reader.GetDouble(2), ""); break;
                case Kind.Text: _values[key] = new Entry(Kind.Text, 0, 0, reader.GetString(2)); break;
            }
        }
    }

    private void Execute(string sql)
    {
        using var command = _db!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void Disconnect()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _db?.Dispose();
        _upsert = _delete = null;
        _db = null;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, ""));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, ""));

    /// <summary>A null value is stored as the empty text.</summary>
    public void SetString(string key, string? value) => Put(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    /// <summary>The integer under key; defaultValue when the key is missing or holds a float or a text.</summary>
    public int GetInt(string key, int defaultValue = 0)
        => TryGet(key, Kind.Int, out Entry e) ? (int)e.Number : defaultValue;

    /// <summary>The float under key; defaultValue when the key is missing or holds an integer or a text.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, Kind.Float, out Entry e) ? (float)e.Real : defaultValue;

    /// <summary>The text under key; defaultValue when the key is missing or holds a number.</summary>
    public string GetString(string key, string defaultValue = "")
        => TryGet(key, Kind.Text, out Entry e) ? e.Text : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfClosed();
            if (!_values.Remove(key)) return;
            Write(() =>
            {
                _delete!.Parameters["$key"].Value = key;
                _delete.ExecuteNonQuery();
            });
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            ThrowIfClosed();
            _values.Clear();
            Write(() => Execute("DELETE FROM kv"));
        }
    }

    /// <summary>
    /// Writes back anything a failed write left behind and checkpoints the WAL into the database file.
    /// Reports failures and returns; never throws for the disk.
    /// </summary>
    public void Save()
    {
        lock (_lock)
        {
            if (_db is null) return;
            try
            {
                if (_fileBehind) RewriteAll();
                Execute("PRAGMA wal_checkpoint(TRUNCATE)");
            }
            catch (SqliteException e)
            {
                _reportError($"KeyValueStore: save to {FilePath} failed: {e.Message}");
            }
        }
    }

    private void RewriteAll()
    {
        using var transaction = _db!.BeginTransaction();
        _upsert!.Transaction = transaction;
        try
        {
            using (var clear = _db.CreateCommand())
            {
                clear.Transaction = transaction;
                // Only the kinds this build knows: rows of a newer build were never loaded and stay.
                clear.CommandText = $"DELETE FROM kv WHERE kind IN ({(int)Kind.Int}, {(int)Kind.Float}, {(int)Kind.Text})";
                clear.ExecuteNonQuery();
            }
            foreach ((string key, Entry entry) in _values) Upsert(key, entry);
            transaction.Commit();
            _fileBehind = false;
        }
        finally
        {
            _upsert.Transaction = null;
        }
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            return _values.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfClosed();
            _values[key] = entry;
            Write(() => Upsert(key, entry));
        }
    }

    private void Upsert(string key, Entry entry)
    {
        _upsert!.Parameters["$key"].Value = key;
        _upsert.Parameters["$kind"].Value = (long)entry.Kind;
        _upsert.Parameters["$value"].Value = entry.Kind switch
        {
            Kind.Int => entry.Number,
            // The driver refuses to bind a NaN; it is stored as NULL, which reads back as NaN.
            Kind.Float => double.IsNaN(entry.Real) ? DBNull.Value : entry.Real,
            _ => entry.Text,
        };
        // With BLOB affinity the column keeps what it is given: integers stay INTEGER, floats REAL, texts TEXT.
        _upsert.Parameters["$value"].SqliteType = entry.Kind switch
        {
            Kind.Int => SqliteType.Integer,
            Kind.Float => SqliteType.Real,
            _ => SqliteType.Text,
        };
        _upsert.ExecuteNonQuery();
    }

    private void ThrowIfClosed() => ObjectDisposedException.ThrowIf(_db is null, this);

    private void Write(Action write)
    {
        if (_fileBehind)
        {
            // An earlier write failed; Save will rewrite the whole table, so single writes would only fail again.
            return;
        }
        try
        {
            write();
        }
        catch (SqliteException e)
        {
            _fileBehind = true;
            _reportError($"KeyValueStore: write to {FilePath} failed, kept in memory until the next save: {e.Message}");
        }
    }

    /// <summary>Checkpoints and closes the file. Later calls throw <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_db is null) return;
            Save();
            Disconnect();
        }
    }
}

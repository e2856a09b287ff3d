namespace Morva.Engine;

/// <summary>
/// Integers, floats and texts kept by key across runs, in an SQLite file (<c>keyvalues.db</c>) in the
/// persistent data folder.
/// <para>Durability: every Set and Delete is written through at once, so a value survives a crash of the
/// process as soon as the call returns. <see cref="Save"/> is a checkpoint that also makes the values survive a
/// power loss, and retries writes that failed (a full disk); callers still call it where they would save.</para>
/// <para>Types: a key holds one kind of value. Reading it as another kind returns the default, e.g. a value
/// stored with <see cref="SetInt"/> read with <see cref="GetFloat"/> gives the default, not the number.</para>
/// <para>The folder: <see cref="Open"/> (the application calls it at start with its persistent data folder).
/// Used before that, the store opens in <c>$MORVA_DATA_DIR</c>, else <c>$XDG_DATA_HOME/morva</c>, else
/// <c>~/.local/share/morva</c>. Any thread; calls are serialised by one lock.</para>
/// </summary>
public static class KeyValueStore
{
    private static readonly object s_lock = new();
    private static KeyValueFile? s_file;

    /// <summary>
    /// Where failures of the file are reported (a full disk, a corrupt file moved aside). An error on the
    /// engine console by default, so the host's logger files it. Called with the store's lock held.
    /// </summary>
    public static Action<string> ErrorSink { get; set; } = static message => Debug.LogError(message);

    /// <summary>
    /// Uses the store in folder from now on (created when missing). A store open elsewhere is saved and
    /// closed first; opening the folder already in use does nothing.
    /// </summary>
    public static void Open(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        lock (s_lock)
        {
            string full = Path.GetFullPath(folder);
            if (s_file is not null && s_file.Folder == full) return;
            s_file?.Dispose();
            s_file = null;
            s_file = KeyValueFile.Open(full, Report);
        }
    }

    /// <summary>Saves and closes the store; the next use opens it again (in the default folder unless opened).</summary>
    public static void Close()
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
        }
    }

    /// <summary>The folder of the open store, or null when it has not been opened yet.</summary>
    public static string? Folder
    {
        get
        {
            lock (s_lock) return s_file?.Folder;
        }
    }

    public static void SetInt(string key, int value)
    {
        lock (s_lock) Current().SetInt(key, value);
    }

    public static void SetFloat(string key, float value)
    {
        lock (s_lock) Current().SetFloat(key, value);
    }

    /// <summary>A null value is stored as the empty text.</summary>
    public static void SetString(string key, string? value)
    {
        lock (s_lock) Current().SetString(key, value);
    }

    /// <summary>The integer under key; defaultValue when missing or stored as a float or text.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock) return Current().GetInt(key, defaultValue);
    }

    /// <summary>The float under key; defaultValue when missing or stored as an integer or text.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock) return Current().GetFloat(key, defaultValue);
    }

    /// <summary>The text under key; defaultValue when missing or stored as a number.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock) return Current().GetString(key, defaultValue);
    }

    public static bool HasKey(string key)
    {
        lock (s_lock) return Current().HasKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock) Current().DeleteKey(key);
    }

    public static void DeleteAll()
    {
        lock (s_lock) Current().DeleteAll();
    }

    /// <summary>Checkpoints the file (values are already written at each Set). Reports failures; never throws for the disk.</summary>
    public static void Save()
    {
        lock (s_lock) Current().Save();
    }

    private static KeyValueFile Current()
        => s_file ??= KeyValueFile.Open(DefaultFolder(Environment.GetEnvironmentVariable, HomeFolder()), Report);

    private static void Report(string message) => ErrorSink(message);

    private static string HomeFolder()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }

    /// <summary>The folder used when nothing opened the store: MORVA_DATA_DIR, XDG_DATA_HOME/morva, ~/.local/share/morva.</summary>
    internal static string DefaultFolder(Func<string, string?> environment, string home)
    {
        string? explicitFolder = environment("MORVA_DATA_DIR");
        if (!string.IsNullOrEmpty(explicitFolder)) return explicitFolder;
        // The base-directory rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "morva");
        return Path.Combine(home, ".local", "share", "morva");
    }
}

using System.Runtime.InteropServices;

namespace Morva.Devices;

/// <summary>
/// The desktop's secret store: the freedesktop Secret Service through libsecret, under one schema of this
/// app with a single "key" attribute. Answers "unavailable" when the library is missing, no session bus is
/// set, or the service does not answer within a few seconds (a machine without a keyring must not stall
/// the start). Secrets never reach a log. Any thread; each call blocks until the service answers.
/// </summary>
public static class SecretStore
{
    public const string SchemaName = "org.morva.Host";

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    /// <summary>The outcome of a look-up.</summary>
    public enum Answer { Unavailable, Missing, Found }

    /// <summary>Looks up the secret stored under <paramref name="key"/>.</summary>
    public static Answer Lookup(string key, out string? secret)
    {
        secret = null;
        if (!Reachable()) return Answer.Unavailable;
        var call = Task.Run(() => Call(key, null, null));
        if (!call.Wait(Patience) || call.Result.Failed) return Answer.Unavailable;
        secret = call.Result.Secret;
        return secret is null ? Answer.Missing : Answer.Found;
    }

    /// <summary>Stores <paramref name="secret"/> under <paramref name="key"/> with a label the keyring shows; false when it was not stored.</summary>
    public static bool Store(string key, string label, string secret)
    {
        if (!Reachable()) return false;
        var call = Task.Run(() => Call(key, label, secret));
        return call.Wait(Patience) && !call.Result.Failed;
    }

    private static bool Reachable() =>
        OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")) && Loaded.Value;

    private static readonly Lazy<bool> Loaded = new(() =>
        NativeLibrary.TryLoad(SecretNative.Lib, out _) && NativeLibrary.TryLoad(SecretNative.GLib, out _));

    private readonly record struct Result(bool Failed, string? Secret);

    private static unsafe Result Call(string key, string? label, string? secret)
    {
        var glib = NativeLibrary.Load(SecretNative.GLib);
        var schemaName = Marshal.StringToCoTaskMemUTF8(SchemaName);
        var attrName = Marshal.StringToCoTaskMemUTF8("key");
        var attrValue = Marshal.StringToCoTaskMemUTF8(key);
        var table = SecretNative.g_hash_table_new(NativeLibrary.GetExport(glib, "g_str_hash"), NativeLibrary.GetExport(glib, "g_str_equal"));
        try
        {
            var schema = new SecretSchema { name = schemaName, flags = SecretNative.SECRET_SCHEMA_NONE };
            var first = (SecretSchemaAttribute*)schema.attributes;
            first->name = attrName;
            first->type = SecretNative.SECRET_SCHEMA_ATTRIBUTE_STRING;
            SecretNative.g_hash_table_insert(table, attrName, attrValue);
            nint error;
            if (secret is null)
            {
                var found = SecretNative.secret_password_lookupv_sync(&schema, table, 0, out error);
                if (error != 0)
                {
                    SecretNative.g_error_free(error);
                    return new Result(true, null);
                }
                if (found == 0) return new Result(false, null);
                var text = Marshal.PtrToStringUTF8(found);
                SecretNative.secret_password_free(found);
                return new Result(false, text);
            }
            bool stored = SecretNative.secret_password_storev_sync(&schema, table, null, label ?? SchemaName, secret, 0, out error);
            if (error != 0) SecretNative.g_error_free(error);
            return new Result(!stored || error != 0, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Result(true, null);
        }
        finally
        {
            SecretNative.g_hash_table_unref(table);
            Marshal.FreeCoTaskMem(schemaName);
            Marshal.FreeCoTaskMem(attrName);
            Marshal.FreeCoTaskMem(attrValue);
        }
    }
}

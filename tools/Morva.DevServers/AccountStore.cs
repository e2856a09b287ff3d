/*
 * Keeps the account server's state in one SQLite connection that all methods share under a single
 * lock. The public methods take the lock and run their SQL through Exec, Scalar or One, which
 * build commands with named parameters. Steps that depend on each other, such as reading an order
 * and marking it paid, stay inside one lock so that no other thread comes between them. Uids are
 * integers in the tables and invariant decimal strings outside.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Morva.DevServers;

/// <summary>One account row as the account server answers it.</summary>
public sealed record AccountRow(string Uid, string Name, string Password, int Type, string Nickname, bool Bound, bool RealNameAuthed);

/// <summary>The account server's SQLite database: accounts, devices, sessions, one-time codes, QQ codes and orders. Thread-safe.</summary>
internal sealed class AccountStore : IDisposable
{
    /// <summary>
    /// Only UseCode applies this limit; LastCode and Codes also return older codes.
    /// </summary>
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Guards the connection. Exec, Scalar and Command do not take it themselves, so callers must
    /// hold it. A thread may enter it again, which DeviceAccount and Session need when they call
    /// ById.
    /// </summary>
    private readonly object _lock = new();
    private readonly SqliteConnection _db;

    public AccountStore(string path)
    {
        // Without pooling, Dispose really closes the connection and lets go of the file. An
        // in-memory database exists only as long as this connection stays open.
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        // Existing tables and rows are kept when a file is opened again. The unique name column
        // still allows many NULL names, which unbound device accounts rely on.
        Exec("""
            CREATE TABLE IF NOT EXISTS accounts (uid INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT UNIQUE, password TEXT NOT NULL DEFAULT '',
                type INTEGER NOT NULL, nickname TEXT NOT NULL DEFAULT '', bound INTEGER NOT NULL DEFAULT 0,
                realname_authed INTEGER NOT NULL DEFAULT 0, real_name TEXT, id_card TEXT);
            CREATE TABLE IF NOT EXISTS devices (device TEXT NOT NULL, kind INTEGER NOT NULL, uid INTEGER NOT NULL, PRIMARY KEY (device, kind));
            CREATE TABLE IF NOT EXISTS sessions (sid TEXT PRIMARY KEY, uid INTEGER NOT NULL, account_session TEXT NOT NULL, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS codes (id INTEGER PRIMARY KEY AUTOINCREMENT, phone TEXT NOT NULL, code TEXT NOT NULL, created INTEGER NOT NULL, used INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS qqcodes (code TEXT PRIMARY KEY, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS orders (order_id TEXT PRIMARY KEY, app_order_id TEXT NOT NULL, uid INTEGER NOT NULL, pay_way TEXT NOT NULL,
                amount TEXT NOT NULL, paid INTEGER NOT NULL DEFAULT 0);
            """);
        // Ids start high enough to look like the real server's.
        Exec("INSERT INTO sqlite_sequence (name, seq) SELECT 'accounts', 100000 WHERE NOT EXISTS (SELECT 1 FROM sqlite_sequence WHERE name = 'accounts')");
    }

    public string AddAccount(string name, string password, int type)
    {
        lock (_lock)
        {
            // The database assigns the uid and the nickname contains it, hence a second statement.
            // The first account in a new database gets 100001 and the nickname "玩家100001". A name
            // already in use breaks the unique rule and throws.
            long uid = Scalar<long>("INSERT INTO accounts (name, password, type) VALUES ($n, $p, $t) RETURNING uid", ("$n", name), ("$p", password), ("$t", type));
            Exec("UPDATE accounts SET nickname = $k WHERE uid = $u", ("$k", "玩家" + uid.ToString(CultureInfo.InvariantCulture)), ("$u", uid));
            return uid.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The account a device (or a QQ identity of a device) logs in as, made on its first login.</summary>
    public AccountRow DeviceAccount(string device, int type, string nicknamePrefix)
    {
        lock (_lock)
        {
            // The nullable type matters: no row gives null, where a plain long would give 0.
            // Holding the lock from here to the insert keeps two first logins of one device from
            // making two accounts.
            var uid = Scalar<long?>("SELECT uid FROM devices WHERE device = $d AND kind = $k", ("$d", device), ("$k", type));
            if (uid is null)
            {
                // The name stays NULL until Bind sets it. An empty string would collide with the
                // next device account under the unique rule.
                uid = Scalar<long>("INSERT INTO accounts (name, type) VALUES (NULL, $t) RETURNING uid", ("$t", type));
                Exec("UPDATE accounts SET nickname = $k WHERE uid = $u", ("$k", nicknamePrefix + uid.Value.ToString(CultureInfo.InvariantCulture)), ("$u", uid));
                Exec("INSERT INTO devices (device, kind, uid) VALUES ($d, $k, $u)", ("$d", device), ("$k", type), ("$u", uid));
            }
            return ById(uid.Value.ToString(CultureInfo.InvariantCulture))!;
        }
    }

    /// <summary>
    /// Matching is exact and case-sensitive. NULL never equals a parameter, so looking up "" does
    /// not find device accounts.
    /// </summary>
    public AccountRow? ByName(string name) => One("SELECT uid, name, password, type, nickname, bound, realname_authed FROM accounts WHERE name = $n", ("$n", name));

    /// <summary>
    /// SQLite converts the text to the column's integer type for the comparison, so "100001"
    /// matches and text that is no number finds nothing.
    /// </summary>
    public AccountRow? ById(string uid) => One("SELECT uid, name, password, type, nickname, bound, realname_authed FROM accounts WHERE uid = $u", ("$u", uid));

    public (string Sid, string AccountSession) NewSessionPair(string uid)
    {
        var sid = Token();
        var accountSession = Token();
        lock (_lock)
            Exec("INSERT INTO sessions (sid, uid, account_session, created) VALUES ($s, $u, $a, $c)",
                ("$s", sid), ("$u", uid), ("$a", accountSession), ("$c", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        return (sid, accountSession);
    }

    public string NewSession(string uid) => NewSessionPair(uid).Sid;

    /// <summary>The account of a live session and its account session, or null.</summary>
    public (AccountRow Account, string AccountSession)? Session(string? sid)
    {
        // A session is live while its row exists: EndSessions or ExpireSessions ends it, and its
        // age is not tested.
        if (string.IsNullOrEmpty(sid)) return null;
        lock (_lock)
        {
            using var cmd = Command("SELECT uid, account_session FROM sessions WHERE sid = $s", ("$s", sid));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            // Runs a second query on the same connection while this reader is still open; the
            // reader is needed again below for the account session.
            var account = ById(r.GetInt64(0).ToString(CultureInfo.InvariantCulture));
            return account is null ? null : (account, r.GetString(1));
        }
    }

    public void EndSessions(string uid)
    {
        lock (_lock) Exec("DELETE FROM sessions WHERE uid = $u", ("$u", uid));
    }

    public void ExpireSessions()
    {
        // Clears the sessions of all accounts, so each token issued so far is answered as expired.
        lock (_lock) Exec("DELETE FROM sessions");
    }

    public void SetPassword(string uid, string password)
    {
        lock (_lock) Exec("UPDATE accounts SET password = $p WHERE uid = $u", ("$p", password), ("$u", uid));
    }

    public void Bind(string uid, string name, string password, int type)
    {
        // Throws if another account holds the name, so the caller looks the name up first.
        lock (_lock) Exec("UPDATE accounts SET name = $n, password = $p, type = $t, bound = 1 WHERE uid = $u", ("$n", name), ("$p", password), ("$t", type), ("$u", uid));
    }

    public void SetRealName(string uid, string realName, string idCard)
    {
        lock (_lock) Exec("UPDATE accounts SET realname_authed = 1, real_name = $r, id_card = $i WHERE uid = $u", ("$r", realName), ("$i", idCard), ("$u", uid));
    }

    public string NewCode(string phone)
    {
        // The upper bound is exclusive, giving 0 to 999999, and D6 pads with zeros: 42 becomes
        // "000042". Earlier codes of the phone stay valid.
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        lock (_lock) Exec("INSERT INTO codes (phone, code, created) VALUES ($p, $c, $t)", ("$p", phone), ("$c", code), ("$t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        return code;
    }

    /// <summary>Takes a one-time code of <paramref name="phone"/>: true once for a live, unused code.</summary>
    public bool UseCode(string phone, string? code)
    {
        if (string.IsNullOrEmpty(code)) return false;
        // The limit is inclusive: a code created at second 1000 still works at 1600 and fails at
        // 1601. Testing and marking happen in one UPDATE, whose row count tells whether a live
        // code was there, so a code cannot be taken twice.
        long oldest = DateTimeOffset.UtcNow.Add(-CodeLifetime).ToUnixTimeSeconds();
        lock (_lock)
            return Exec("UPDATE codes SET used = 1 WHERE phone = $p AND code = $c AND used = 0 AND created >= $t", ("$p", phone), ("$c", code), ("$t", oldest)) > 0;
    }

    public string? LastCode(string phone)
    {
        // The highest id is the newest code, whether or not it has been used; null when the phone
        // has none.
        lock (_lock) return Scalar<string?>("SELECT code FROM codes WHERE phone = $p ORDER BY id DESC LIMIT 1", ("$p", phone));
    }

    public IReadOnlyList<(string Phone, string Code)> Codes()
    {
        lock (_lock)
        {
            using var cmd = Command("SELECT phone, code FROM codes ORDER BY id");
            using var r = cmd.ExecuteReader();
            var list = new List<(string, string)>();
            while (r.Read()) list.Add((r.GetString(0), r.GetString(1)));
            return list;
        }
    }

    public string NewQqCode()
    {
        var code = Token();
        lock (_lock) Exec("INSERT INTO qqcodes (code, created) VALUES ($c, $t)", ("$c", code), ("$t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        return code;
    }

    public bool UseQqCode(string? code)
    {
        if (string.IsNullOrEmpty(code)) return false;
        // Deleting the row is both the test and the spending: one row gone means the code was
        // valid, and a second use finds nothing.
        lock (_lock) return Exec("DELETE FROM qqcodes WHERE code = $c", ("$c", code)) > 0;
    }

    public string NewOrder(string appOrderId, string uid, string payWay, string amount)
    {
        lock (_lock)
        {
            // The number counts all orders, not those of the day, so the seventh order ends in
            // "000007" whatever its date. Counting and inserting under one lock keeps two orders
            // from getting the same id, and this class deletes no orders.
            long n = Scalar<long>("SELECT COUNT(*) FROM orders") + 1;
            var id = "VO" + DateTime.UtcNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + n.ToString("D6", CultureInfo.InvariantCulture);
            Exec("INSERT INTO orders (order_id, app_order_id, uid, pay_way, amount) VALUES ($o, $a, $u, $w, $m)",
                ("$o", id), ("$a", appOrderId), ("$u", uid), ("$w", payWay), ("$m", amount));
            return id;
        }
    }

    /// <summary>Marks an order paid: null when it does not exist, false when it was paid before.</summary>
    public bool? PayOrder(string? orderId)
    {
        if (string.IsNullOrEmpty(orderId)) return null;
        lock (_lock)
        {
            // Null means no such order, while 0 means it exists unpaid; the nullable type keeps
            // them apart. Of two calls for one order, only the first to get the lock returns true.
            var paid = Scalar<long?>("SELECT paid FROM orders WHERE order_id = $o", ("$o", orderId));
            if (paid is null) return null;
            if (paid != 0) return false;
            Exec("UPDATE orders SET paid = 1 WHERE order_id = $o", ("$o", orderId));
            return true;
        }
    }

    public void Dispose()
    {
        lock (_lock) _db.Dispose();
    }

    /// <summary>
    /// Sixteen random bytes give 32 lower-case hex characters.
    /// </summary>
    private static string Token() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private AccountRow? One(string sql, params (string, object?)[] args)
    {
        lock (_lock)
        {
            using var cmd = Command(sql, args);
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            // Columns are read by position, so the SELECT lists in ByName and ById must keep this
            // order. A NULL name becomes "", which callers take as having no login name.
            return new AccountRow(r.GetInt64(0).ToString(CultureInfo.InvariantCulture), r.IsDBNull(1) ? "" : r.GetString(1), r.GetString(2),
                r.GetInt32(3), r.GetString(4), r.GetInt64(5) != 0, r.GetInt64(6) != 0);
        }
    }

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        // The provider rejects a plain null as a parameter value, so it is sent as DBNull. The
        // caller disposes the command.
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, which UseCode and UseQqCode use as their result.
    /// </summary>
    private int Exec(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteNonQuery();
    }

    private T Scalar<T>(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        var v = cmd.ExecuteScalar();
        // No row and a NULL value both give the default: 0 for long, null for long? or string. Ask
        // for a nullable type where the difference matters.
        if (v is null or DBNull) return default!;
        // ChangeType cannot convert to a nullable type, so long? is unwrapped to long first; the
        // cast then wraps the value again.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(v, target, CultureInfo.InvariantCulture);
    }
}

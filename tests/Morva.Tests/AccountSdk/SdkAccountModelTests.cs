/*
 * Checks what the account model remembers about logins: the session list in the key-value store,
 * its encryption, the typed account names, and the real-name and logout paths. Each test opens an
 * AccountRig, whose server answers the model's requests; calls that reach the server are followed
 * by Settle, after which the tests read the model, the stored text or the last tip. A stored
 * session record is type&uid&name&sid&accountSession, records are joined by | with the newest
 * first, and LogIn and Uids are the shared helpers for making and reading them. ResetInstance or
 * SdkSessionCipher.Reset stands in for a restart, so what follows must come from storage.
 */
using Morva.DevServers;
using Morva.Engine;
using Morva.Host.AccountSdk;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Tests.Engine;
using static Morva.Host.AccountSdk.SdkAccountDto.AccountDto;

namespace Morva.Tests.AccountSdk;

/// <summary>
/// Model, cipher and key-value store are reached through static members, so these tests must not
/// overlap; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public class SdkAccountModelTests
{
    private static string Digest(string password) => MD5Hashing.HashString(password);

    /// <summary>
    /// Gives eleven digits for a one-digit i: ten fixed digits plus the number, so 4 becomes
    /// 13800000004. A two-digit i would make a number of twelve.
    /// </summary>
    private static string Phone(int i) => "1380000000" + i;

    /// <summary>A phone account on the server, logged in through the model.</summary>
    private static string LogIn(AccountRig rig, int i, bool save = true)
    {
        // Adds the account just before its first login, recognised by no earlier login request
        // carrying the name. A repeated login therefore reuses the same server account and gets
        // the same uid with a new sid.
        if (rig.Server.RequestsTo("/sdkc/account/login.json").All(r => MiniHttpServer.QueryValue(r.Query, "name") != Phone(i)))
            rig.Server.AddAccount(Phone(i), Digest("pw" + i));
        rig.Model.DoLogin(Phone(i), Digest("pw" + i), AccountType.phone, save);
        rig.Settle();
        return rig.Model.GetUid();
    }

    /// <summary>
    /// Takes the second field of each record in the decrypted text. The text must hold at least one
    /// record: null or an empty string throws here.
    /// </summary>
    private static string[] Uids(string? stored) => stored!.Split('|').Select(r => r.Split('&')[1]).ToArray();

    [Fact]
    public async Task Seven_remembered_logins_keep_the_six_newest_and_a_repeated_login_moves_to_the_front_with_its_new_session()
    {
        await using var rig = new AccountRig();
        // Select is lazy, so ToList is what runs the seven logins, in order, before the store is
        // read. Index i holds the uid of account i + 1.
        var uids = Enumerable.Range(1, 7).Select(i => LogIn(rig, i)).ToList();
        Assert.Equal(uids.AsEnumerable().Reverse().Take(6), Uids(rig.StoredSessions()));

        // Kept from before the repeat, to show that the second login of account 4 replaces its
        // session and does not merely move the old record.
        var firstSid = rig.Model.GetLastAccount().Single(a => a.UID == uids[3]).Sid;
        LogIn(rig, 4);
        var records = rig.StoredSessions()!.Split('|');
        // The list was 7, 6, 5, 4, 3, 2. Logging in 4 again takes it from the middle to the front,
        // giving 4, 7, 6, 5, 3, 2; nothing drops off because the count stays six.
        Assert.Equal([uids[3], uids[6], uids[5], uids[4], uids[2], uids[1]], Uids(rig.StoredSessions()));
        var newest = records[0].Split('&');
        Assert.Equal(["1", uids[3], Phone(4)], newest[..3]);
        Assert.NotEqual(firstSid, newest[3]);
        Assert.Equal(rig.Logins[^1].Sid, newest[3]);
        // The typed names of the phone logins: six, newest first.
        Assert.Equal([Phone(4), Phone(7), Phone(6), Phone(5), Phone(3), Phone(2)], rig.Model.GetLastEnterAccount());

        var before = KeyValueStore.GetString(SdkAccountModel.LOGINCACHE_KEY);
        // Account 1 had already fallen off the list. With save off it becomes the current login
        // and its typed name still goes to the front, but the stored sessions stay as they were.
        LogIn(rig, 1, save: false);
        Assert.Equal(Phone(1), rig.Model.loginAccount!.name);
        Assert.Equal(before, KeyValueStore.GetString(SdkAccountModel.LOGINCACHE_KEY));
        Assert.Equal(Phone(1), rig.Model.GetLastEnterAccount()[0]);
    }

    /// <summary>
    /// The columns are a label, the stored text and the accounts expected as type/uid/name/sid. A
    /// record needs exactly five fields and a numeric type, so of the four malformed pieces just
    /// the last survives: the others have four fields, type x and six fields. An empty fifth field
    /// still counts as a field. Separators are split first and escapes undone afterwards, so %26,
    /// %7C and %25 come back as &amp;, | and % inside a field.
    /// </summary>
    public static TheoryData<string, string, string> StoredTexts => new()
    {
        { "legacy plain", "1&u1&n1&s1&a1|3&u2&n2&s2&a2", "1/u1/n1/s1,3/u2/n2/s2" },
        { "malformed pieces", "1&u1&n1&s1|x&u2&n2&s2&a2|1&u3&n3&s3&a3&extra|4&u4&n4&s4&a4", "4/u4/n4/s4" },
        { "empty fifth field", "1&u1&n1&s1&", "1/u1/n1/s1" },
        { "escaped fields", "1&u%261&a%26b%7Cc%25d&s1&", "1/u&1/a&b|c%d/s1" },
        { "empty", "", "" },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public async Task A_stored_list_is_read_back_and_the_next_save_writes_it_encrypted(string name, string stored, string expected)
    {
        await using var rig = new AccountRig();
        KeyValueStore.SetString(SdkAccountModel.LOGINCACHE_KEY, stored);
        var list = rig.Model.GetLastAccount();
        Assert.Equal(expected, string.Join(",", list.Select(a => $"{(int)a.type}/{a.UID}/{a.name}/{a.Sid}")));
        // An account read from the store carries its record fields but no server response.
        Assert.All(list, a => Assert.Null(a.loginSeesionDto));
        rig.Model.DoSaveAccountList();
        var written = KeyValueStore.GetString(SdkAccountModel.LOGINCACHE_KEY);
        // An empty list is written as an empty string, without the cipher prefix; otherwise the
        // plain text put in above is replaced by an encrypted one.
        if (list.Count == 0) Assert.Equal("", written);
        else Assert.StartsWith(SdkSessionCipher.Prefix, written);
        // Drops the model holding the list in memory, so the next line proves that the encrypted
        // text can be read back.
        SdkAccountModel.ResetInstance();
        Assert.Equal(expected, string.Join(",", SdkAccountModel.Instance.GetLastAccount().Select(a => $"{(int)a.type}/{a.UID}/{a.name}/{a.Sid}")));
        Assert.True(name.Length > 0);
    }

    [Fact]
    public async Task A_name_with_separators_survives_the_round_trip_and_a_plain_name_is_stored_as_before()
    {
        await using var rig = new AccountRig();
        rig.Model.OnLoginSuccess(new AccountDto { type = AccountType.mail, _uid = "9", _name = "a&b|c%d@x.cn", _sid = "s9" }, true);
        rig.Model.OnLoginSuccess(new AccountDto { type = AccountType.phone, _uid = "8", _name = "plain", _sid = "s8", _accountSeesion = "as8" }, true);
        // The second login comes first. Only the separators and the percent sign are escaped here,
        // so @ stays as it is, and the account session left unset on the mail login becomes an
        // empty fifth field.
        Assert.Equal("1&8&plain&s8&as8|2&9&a%26b%7Cc%25d@x.cn&s9&", rig.StoredSessions());
        SdkAccountModel.ResetInstance();
        Assert.Equal(["plain", "a&b|c%d@x.cn"], SdkAccountModel.Instance.GetLastAccount().Select(a => a.name));
    }

    [Fact]
    public async Task Without_a_key_the_sessions_stay_in_memory_and_nothing_plain_reaches_the_store()
    {
        await using var rig = new AccountRig();
        // Makes the cipher ask for its key again; the source then answers null, which is the case
        // of no key being available.
        SdkSessionCipher.Reset();
        SdkSessionCipher.KeySource = () => null;
        rig.Model.OnLoginSuccess(new AccountDto { type = AccountType.phone, _uid = "8", _name = "n", _sid = "SECRETSID" }, true);
        Assert.Equal("", KeyValueStore.GetString(SdkAccountModel.LOGINCACHE_KEY));
        Assert.Equal("8", rig.Model.GetLastAccount().Single().UID);
        Assert.Contains(rig.Log.Console.Lines, l => l.Kind == "error" && l.Text.Contains("kept for this run only", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log.Console.Lines, l => l.Text.Contains("SECRETSID", StringComparison.Ordinal));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task The_file_key_is_made_once_readable_by_its_user_alone_and_a_foreign_key_reads_nothing()
    {
        await using var rig = new AccountRig();
        // Encrypting is also what creates the key file, so its path can be examined right after.
        var stored = SdkSessionCipher.Encrypt("1&u&n&s&a")!;
        var path = Path.Combine(AccountRig.StoreFolder, SdkSessionCipher.KeyFileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        SdkSessionCipher.Reset();
        Assert.Equal("1&u&n&s&a", SdkSessionCipher.Decrypt(stored));
        // Puts a different key in the file. Until Reset the cipher would go on with the key it
        // already holds; afterwards the old text gives null, neither an exception nor garbled
        // text. Text that has the prefix but is not base64 gives null too.
        File.WriteAllBytes(path, new byte[32]);
        SdkSessionCipher.Reset();
        Assert.Null(SdkSessionCipher.Decrypt(stored));
        Assert.Null(SdkSessionCipher.Decrypt(SdkSessionCipher.Prefix + "not base64!"));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task Without_a_secret_service_answering_the_key_comes_from_the_file_and_the_start_does_not_wait()
    {
        await using var rig = new AccountRig();
        var bus = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        // Points the session bus at a socket path inside the test's store folder where nothing
        // listens. The variable belongs to the whole process, so the finally block puts the
        // earlier value back even when an assertion fails.
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", "unix:path=" + Path.Combine(AccountRig.StoreFolder, "no-bus"));
        try
        {
            Assert.Equal(Morva.Devices.SecretStore.Answer.Unavailable, Morva.Devices.SecretStore.Lookup("k", out var secret));
            Assert.Null(secret);
            var key = SdkSessionCipher.DesktopKey();
            Assert.Equal(key, File.ReadAllBytes(Path.Combine(AccountRig.StoreFolder, SdkSessionCipher.KeyFileName)));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", bus);
        }
    }

    [Fact]
    public async Task An_expired_session_removes_that_account_from_the_list_and_the_store_once()
    {
        await using var rig = new AccountRig();
        var first = LogIn(rig, 1);
        var second = LogIn(rig, 2);
        var removed = new List<string>();
        rig.Model.OnRemoveAccount += removed.Add;
        rig.Server.ExpireSessions();
        var account = rig.Model.GetLastAccount().Single(a => a.UID == first);
        rig.Model.DoSessionLogin(account.Sid, account.UID, account.type);
        rig.Settle();
        Assert.Equal([first], removed);
        Assert.Equal([second], rig.Model.GetLastAccount().Select(a => a.UID));
        Assert.Equal([second], Uids(rig.StoredSessions()));
        // The refused session login does not count as a login, so the number stays at the two made
        // above.
        Assert.Equal(2, rig.Logins.Count);
    }

    [Fact]
    public async Task Typed_names_keep_the_six_newest_a_repeat_moves_to_the_front_and_a_bad_delete_still_writes()
    {
        await using var rig = new AccountRig();
        foreach (var n in new[] { "a", "b", "c", "d", "e", "f", "g" }) rig.Model.SaveLastEnterAccount(n);
        rig.Model.SaveLastEnterAccount("d");
        Assert.Equal("d|g|f|e|c|b", KeyValueStore.GetString(SdkAccountModel.LOGINENTERACCOUNT_KEY));
        // A marker that exists in the store but not in the model's list. Index 99 removes nothing,
        // yet the delete writes the list from memory over the marker; index 0 then removes d.
        KeyValueStore.SetString(SdkAccountModel.LOGINENTERACCOUNT_KEY, "stale");
        rig.Model.DelLastEnterAccount(99);
        Assert.Equal("d|g|f|e|c|b", KeyValueStore.GetString(SdkAccountModel.LOGINENTERACCOUNT_KEY));
        rig.Model.DelLastEnterAccount(0);
        Assert.Equal(["g", "f", "e", "c", "b"], rig.Model.GetLastEnterAccount());
    }

    [Fact]
    public async Task The_real_name_request_needs_a_name_and_a_login_and_marks_the_session_on_success()
    {
        await using var rig = new AccountRig();
        var results = new List<bool>();
        rig.Model.OnRequestRealAuth("张三", "11010519491231002x", results.Add);
        Assert.Equal("请先登录", AccountRig.Tip);
        // No one is logged in here either, so getting the name tip shows that the name is checked
        // before the login.
        rig.Model.OnRequestRealAuth("", "1", results.Add);
        Assert.Equal("姓名不能为空", AccountRig.Tip);
        rig.Settle();
        Assert.Empty(rig.Server.Requests);

        LogIn(rig, 1);
        rig.Model.OnRequestRealAuth("张 三", "123", results.Add);
        rig.Settle();
        Assert.Equal("身份证号码格式不正确", AccountRig.Tip);
        Assert.False(rig.Model.IsRealAuth());
        rig.Model.OnRequestRealAuth("张 三", "11010519491231002x", results.Add);
        rig.Settle();
        // The attempt with the badly formed number did not call back at all, so the list holds the
        // single true of the accepted one.
        Assert.Equal([true], results);
        Assert.True(rig.Model.IsRealAuth());
        // The name travels as UTF-8 with lower-case hex escapes and its space as a plus sign.
        Assert.Equal("sid=" + UrlEscaper.Escape(rig.Model.GetSid()) + "&realName=%e5%bc%a0+%e4%b8%89&idCardNo=11010519491231002x",
            rig.Server.RequestsTo("/sdkc/account/realNameAuth.json")[^1].Query);
    }

    [Fact]
    public async Task Logout_and_account_change_forget_the_login_and_the_typed_password_digest()
    {
        await using var rig = new AccountRig();
        LogIn(rig, 1);
        ServerManager.Instance.account = Phone(1);
        ServerManager.Instance.password = Digest("pw1");
        var resets = new List<AccountDto?>();
        rig.Model.OnAccountReset += resets.Add;
        SdkLoginMessage.Instance.C2SdkLogout();
        Assert.False(rig.Model.IsLogin());
        Assert.Equal(("", ""), (ServerManager.Instance.account, ServerManager.Instance.password));
        // The reset event fires once, with null because no account takes over. The remembered list
        // keeps its entry, since logging out does not forget the account.
        Assert.Equal([null], resets);
        Assert.Single(rig.Model.GetLastAccount());
    }

    /// <summary>
    /// The third case has the right length but ends in a letter, so length alone is not enough. A
    /// valid number leaves the tip null.
    /// </summary>
    [Theory]
    [InlineData("13800000000", true, null)]
    [InlineData("1380000000", false, "请输入正确的手机号")]
    [InlineData("1380000000a", false, "请输入正确的手机号")]
    [InlineData("", false, "请输入正确的手机号")]
    public async Task A_phone_number_is_eleven_ascii_digits(string phone, bool ok, string? tip)
    {
        await using var rig = new AccountRig();
        Assert.Equal(ok, SdkAccountModel.CheckPhone(phone));
        Assert.Equal(tip, AccountRig.Tip);
    }
}

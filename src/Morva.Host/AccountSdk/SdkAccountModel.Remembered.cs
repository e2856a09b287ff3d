using System.Globalization;
using System.Text;
using Morva.Engine;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Core;

namespace Morva.Host.AccountSdk;

public sealed partial class SdkAccountModel
{
    /// <summary>The remembered accounts, newest first; the same list object until it is replaced.</summary>
    public List<AccountDto> GetLastAccount() => _accountList ??= LoadAccountList();

    /// <summary>Makes <paramref name="dto"/> the login account and, when the latest login asked for it, the newest remembered one.</summary>
    public void SaveAccount(AccountDto dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        loginAccount = dto;
        if (!_isSaveAccount) return;
        var list = new List<AccountDto> { dto };
        foreach (var old in GetLastAccount())
        {
            if (list.Count >= SAVE_LIMIT) break;
            if (old.UID != dto.UID) list.Add(old);
        }
        _accountList = list;
        DoSaveAccountList();
    }

    public void RemoveAccount(string? uid)
    {
        var list = GetLastAccount().Where(a => a.UID != uid).ToList();
        _accountList = list;
        DoSaveAccountList();
        OnRemoveAccount?.Invoke(uid ?? "");
    }

    /// <summary>
    /// Writes the remembered accounts, encrypted. Without a key nothing is written: the list then lives in
    /// memory only for this run, rather than a session id reaching the disk in clear.
    /// </summary>
    public void DoSaveAccountList()
    {
        var plain = FormatAccounts(GetLastAccount());
        var stored = plain.Length == 0 ? "" : SdkSessionCipher.Encrypt(plain);
        if (stored is null)
        {
            GameDebug.LogError("SdkAccountModel: no key for the remembered accounts; they are kept for this run only");
            return;
        }
        KeyValueStore.SetString(LOGINCACHE_KEY, stored);
    }

    public List<string> GetLastEnterAccount() => _lastEnterAccount ??= LoadLastEnter();

    public void SaveLastEnterAccount(string account)
    {
        var list = new List<string> { account };
        foreach (var old in GetLastEnterAccount())
        {
            if (list.Count >= LASTENTER_MAXCOUNT) break;
            if (!string.Equals(old, account, StringComparison.Ordinal)) list.Add(old);
        }
        _lastEnterAccount = list;
        DoSaveLastEnterAccount();
    }

    public void DelLastEnterAccount(int index)
    {
        var list = GetLastEnterAccount();
        if (index >= 0 && index < list.Count) list.RemoveAt(index);
        DoSaveLastEnterAccount();
    }

    public void DoSaveLastEnterAccount() => KeyValueStore.SetString(LOGINENTERACCOUNT_KEY, string.Join('|', GetLastEnterAccount()));

    private static List<string> LoadLastEnter()
    {
        var text = KeyValueStore.GetString(LOGINENTERACCOUNT_KEY, "");
        return text.Length == 0 ? [] : [.. text.Split('|')];
    }

    private static List<AccountDto> LoadAccountList()
    {
        var stored = KeyValueStore.GetString(LOGINCACHE_KEY, "");
        if (stored.Length == 0) return [];
        var plain = SdkSessionCipher.Decrypt(stored);
        if (plain is null)
        {
            GameDebug.LogError("SdkAccountModel: the remembered accounts cannot be decrypted; starting with none");
            return [];
        }
        return ParseAccounts(plain);
    }

    /// <summary>The stored text of the accounts: records joined by "|", five fields joined by "&amp;", each field escaped.</summary>
    internal static string FormatAccounts(IEnumerable<AccountDto> accounts) =>
        string.Join('|', accounts.Select(a => string.Join('&',
            Number((int)a.type), EscapeField(a.UID), EscapeField(a.name), EscapeField(a.Sid), EscapeField(a.AccountSeesion))));

    /// <summary>The accounts of a stored text; a piece without five fields or a decimal type is skipped.</summary>
    internal static List<AccountDto> ParseAccounts(string text)
    {
        var list = new List<AccountDto>();
        if (text.Length == 0) return list;
        foreach (var piece in text.Split('|'))
        {
            var fields = piece.Split('&');
            if (fields.Length != 5) continue;
            if (!int.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int type)) continue;
            list.Add(new AccountDto
            {
                type = (AccountDto.AccountType)type,
                _uid = UnescapeField(fields[1]),
                _name = UnescapeField(fields[2]),
                _sid = UnescapeField(fields[3]),
            });
        }
        return list;
    }

    // Only the three characters that would cut a record are escaped, so older records read back the same.
    private static string EscapeField(string value) =>
        value.Replace("%", "%25", StringComparison.Ordinal).Replace("&", "%26", StringComparison.Ordinal).Replace("|", "%7C", StringComparison.Ordinal);

    private static string UnescapeField(string value)
    {
        if (!value.Contains('%')) return value;
        var sb = new StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] == '%' && i + 2 < value.Length)
            {
                var code = value.Substring(i + 1, 2);
                char? c = code switch { "25" => '%', "26" => '&', "7C" or "7c" => '|', _ => null };
                if (c is { } ch)
                {
                    sb.Append(ch);
                    i += 2;
                    continue;
                }
            }
            sb.Append(value[i]);
        }
        return sb.ToString();
    }
}

namespace Morva.Host.AccountSdk.SdkAccountDto;

/// <summary>
/// One account as the SDK keeps it: its own values, with the session of the login that produced it as the
/// fall-back. Built in code only, never read from JSON.
/// </summary>
public class AccountDto
{
    public enum AccountType
    {
        free = 0,
        phone = 1,
        mail = 2,
        device = 3,
        qq = 4,
        weixin = 5,
    }

    public AccountType type;
    public string _name = "";
    public string _uid = "";
    public string _sid = "";
    public string _accountSeesion = "";

    /// <summary>The session of the login that produced the account; null for a remembered one.</summary>
    public LoginSessionDto? loginSeesionDto;

    public AccountDto() { }

    /// <summary>An account of a login answer; its type stays <see cref="AccountType.free"/> until the caller sets it.</summary>
    public AccountDto(LoginResponseDto response)
    {
        ArgumentNullException.ThrowIfNull(response);
        loginSeesionDto = response.item;
    }

    /// <summary>The own name, else the session's nickname (QQ) or account name, else "null" without a session.</summary>
    public string name
    {
        get
        {
            if (!string.IsNullOrEmpty(_name)) return _name;
            if (loginSeesionDto is null) return "null";
            return (type == AccountType.qq ? loginSeesionDto.nickname : loginSeesionDto.accountName) ?? "";
        }
        set => _name = value ?? "";
    }

    public string UID
    {
        get => !string.IsNullOrEmpty(_uid) ? _uid : loginSeesionDto?.uid ?? "";
        set => _uid = value ?? "";
    }

    public string Sid
    {
        get => !string.IsNullOrEmpty(_sid) ? _sid : loginSeesionDto?.sid ?? "";
        set => _sid = value ?? "";
    }

    public string AccountSeesion
    {
        get => !string.IsNullOrEmpty(_accountSeesion) ? _accountSeesion : loginSeesionDto?.accountSession ?? "";
        set => _accountSeesion = value ?? "";
    }

    /// <summary>Keeps session values out of anything that prints the record.</summary>
    public override string ToString() => "AccountDto { type = " + type + ", UID = " + UID + " }";
}

using System.Text.Json;

namespace Morva.Host.Channel;

// The answers of the sign-on, pay and order servers. A key maps to the field of the same name; a
// missing key leaves the field at its default.

/// <summary>The sign-on server's account login and code answers.</summary>
public sealed class AccountResponse
{
    public int code;
    public string? msg;
    public AccountSession? data;
}

/// <summary>The session part of <see cref="AccountResponse"/>. <see cref="sid"/> is a credential: never logged.</summary>
public sealed class AccountSession
{
    public string? sid;
    public long id;
    public int appId;

    public override string ToString() => $"AccountSession {{ id = {id}, appId = {appId} }}";
}

/// <summary>The QR login answers; <see cref="loginAccount"/> carries a token.</summary>
public sealed class QrVerifyDto
{
    public int code;
    public string? msg;
    public LoginAccountDto? loginAccount;
    public string? clientExtra;
}

public sealed class ChannelPackInfo
{
    public bool useCustomNotice;
    public string? noticeFileName;
    public string? noticeVersion;
    public bool paySwitch;
}

/// <summary>The signed pay order's answer; <see cref="extra"/> is kept as the JSON it came as.</summary>
public sealed class OrderJsonDto
{
    public int code;
    public string? msg;
    public string? orderId;
    public JsonElement? extra;
}

public sealed class OrderItemsJsonDto
{
    public List<OrderItemJsonDto> items = new();
}

public sealed class OrderItemJsonDto
{
    public string? id;
    public int cent;
    public int gold;
    public int goldOfAddition;
    public int gameShopItemId;
}

public sealed class PayResponse
{
    public int ret;
    public string? msg;
    public string? billno;
    public int balance;
}

/// <summary>The own channel's order answer: on success code 0 and the server's order id in <see cref="item"/>.</summary>
public sealed class VoroOrderJsonDto
{
    public int code;
    public string? msg;
    public VoroItemJsonDto? item;
}

public sealed class VoroItemJsonDto
{
    public string? orderId;
}

/// <summary>A game server's address and state; nothing reads it yet.</summary>
public sealed class DynamicServerInfo
{
    public string? host;
    public int port;
    public int runState;
    public int serverId;
}

/// <summary>The Tencent pay values the deduction request takes; nothing fills them yet.</summary>
public sealed class PayExtInfo
{
    public string? openid;
    public string? openkey;
    public string? pf;
    public string? pfkey;

    public override string ToString() => "PayExtInfo { secrets hidden }";
}

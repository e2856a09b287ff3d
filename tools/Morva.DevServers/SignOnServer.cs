namespace Morva.DevServers;

/// <summary>
/// Sign-on stand-in on the root of <c>ssoServer</c>: account login and code check, the GM token (only
/// under the configured path segment), the single-sign-on login, the QR login steps and the channel
/// pack facts. Every answer is a fixed success the client can read.
/// </summary>
public sealed class SignOnServer : JsonApiServer
{
    public const string Sid = "sso-sid-1001";
    public const string Token = "sso-token-1001";

    private readonly string _gmSegment;

    private SignOnServer(int port, string gmSegment) : base(port, false) => _gmSegment = gmSegment;

    /// <param name="gmSegment">The GM endpoint's access segment; requests under any other segment get 404.</param>
    public static SignOnServer Start(int port = 0, string gmSegment = "") => new(port, gmSegment);

    protected override (int Status, string Body)? Route(HttpRequestInfo request) => request.Path switch
    {
        "/sdkc/account/login.json" or "/sdkc/account/activate.json" =>
            (200, $$$"""{"code":0,"msg":"","data":{"sid":"{{{Sid}}}","id":1001,"appId":6}}"""),
        "/gssoc/account/login.json" =>
            (200, $$$"""{"code":0,"msg":"","token":"{{{Token}}}","uid":"u1001","firstRegister":false,"accountId":1001,"white":false,"players":[]}"""),
        "/gsso/qr/sid.jsp" => (200, $$$"""{"code":0,"msg":"","clientExtra":"{{{Sid}}}"}"""),
        "/gsso/qr/verify.jsp" or "/gsso/qr/login.jsp" or "/gsso/qr/confirm.jsp" =>
            (200, $$$"""{"code":0,"msg":"","loginAccount":{"code":0,"token":"{{{Token}}}","uid":"u1001","accountId":1001},"clientExtra":""}"""),
        "/gssoc/app/channelPackInfo.json" =>
            (200, """{"useCustomNotice":false,"noticeFileName":"","noticeVersion":"","paySwitch":true}"""),
        _ when _gmSegment.Length > 0 && request.Path == "/gsso/" + _gmSegment + ".jsp" => (200, Token + "\r\n"),
        _ => null,
    };
}

/*
 * Answers the account requests by reading parameters, checking them and calling the store. Route
 * picks a handler by path, and the handler returns a Reply that the request loop sends. A refused
 * account request mostly keeps HTTP status 200 and carries a non-zero code in its JSON body;
 * unknown paths and bad QQ requests get real error statuses. Handlers test one-time codes last,
 * because a successful test spends the code. Login, session check and QQ login share LoginJson, so
 * their answers have one shape.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Morva.Host.AccountSdk;
using Morva.Host.Core;

namespace Morva.DevServers;

public sealed partial class AccountServer
{
    private const int DeviceType = 3;
    /// <summary>
    /// Also the kind under which the store files a device, so one device id can own a guest account
    /// and a QQ account side by side.
    /// </summary>
    private const int QqType = 4;

    private Reply Route(HttpRequestInfo r)
    {
        string path = r.Path;
        if (path == CodesPath) return DevCodes(r);
        if (path == AuthorizePath) return Authorize(r);
        if (!path.StartsWith(BasePath + "/", StringComparison.Ordinal)) return Reply.Status(404, "not found");
        // A POST is read from its body alone and other methods from the query string; the two are
        // not merged.
        var q = new Query(r.Method == "POST" ? r.BodyText : r.Query);
        // Cutting off the base turns "/v1/sdkc/area/info.json" into "/sdkc/area/info.json". The
        // match is exact and case-sensitive.
        return path[BasePath.Length..] switch
        {
            "/sdkc/account/login.json" => Login(q),
            "/sdkc/account/checkSession.json" => CheckSession(q),
            "/sdkc/account/phoneVerifyCode.json" => PhoneCode(q),
            "/sdkc/account/register.json" => Register(q),
            "/sdkc/account/findPassword.json" => FindPassword(q),
            "/sdkc/account/updatePassword.json" => UpdatePassword(q),
            "/sdkc/account/bound.json" => Bound(q),
            "/sdkc/account/realNameAuth.json" => RealNameAuth(q),
            "/sdkc/account/smsCode.json" => SmsCode(q),
            "/sdkc/account/showPhone.json" => ShowPhone(q),
            "/sdkc/account/qqlogin" => QqLogin(q),
            "/sdkc/area/info.json" => AreaInfo(q),
            "/sdkc/ucenter/enterbbs" => Reply.Html("<html><body><h1>论坛</h1></body></html>"),
            "/sdkc/pay/orderid.json" => OrderId(q),
            "/sdkc/pay/appstore" when r.Method == "POST" => AppStore(q),
            _ => Reply.Status(404, "not found"),
        };
    }

    private static readonly Reply BadArguments = Reply.Answer(1, "参数错误");
    private static readonly Reply Expired = Reply.Answer(101, "登录已过期，请重新登录");
    private static readonly Reply WrongCode = Reply.Answer(4, "验证码错误或已过期");
    private static readonly Reply Taken = Reply.Answer(5, "该账号已注册");

    private Reply Login(Query q)
    {
        if (!q.IsInt("gameId") || !q.IsInt("type")) return BadArguments;
        int type = q.Int("type");
        if (type == DeviceType)
        {
            var device = q["name"];
            if (string.IsNullOrEmpty(device)) return BadArguments;
            // A device login needs no password: an unknown device gets a new account, a known one
            // its existing account.
            return LoginAnswer(_store.DeviceAccount(device, DeviceType, "游客"));
        }
        var account = _store.ByName(q["name"] ?? "");
        // An unknown name and a wrong password get the same answer. IsDigest also keeps out an
        // account whose stored password is empty, since it demands 32 characters.
        if (account is null || !IsDigest(q["password"]) || account.Password != q["password"]) return Reply.Answer(3, "账号或密码错误");
        return LoginAnswer(account);
    }

    private Reply CheckSession(Query q)
    {
        if (!q.IsInt("gameId")) return BadArguments;
        var session = _store.Session(q["token"]);
        if (session is null) return Expired;
        // Passes the existing pair on, so the client keeps its token and no new session row is
        // made.
        return LoginAnswer(session.Value.Account, (q["token"]!, session.Value.AccountSession));
    }

    private Reply PhoneCode(Query q)
    {
        var phone = q["phone"];
        if (!IsPhone(phone)) return Reply.Answer(2, "手机号格式不正确");
        // Registered or not, a well-formed number gets a code; registering, resetting and binding
        // all draw on the same codes.
        SendCode(phone!);
        return Reply.Ok();
    }

    private Reply Register(Query q)
    {
        if (!q.IsInt("gameId") || !IsDigest(q["password"])) return BadArguments;
        var name = q["name"];
        if (!IsPhone(name)) return Reply.Answer(2, "手机号格式不正确");
        // Tested before the code is used, so a refusal for a taken number leaves the code valid
        // for another attempt.
        if (_store.ByName(name!) is not null) return Taken;
        if (!_store.UseCode(name!, q["verifyCode"])) return WrongCode;
        var uid = _store.AddAccount(name!, q["password"]!, q.IsInt("type") ? q.Int("type") : 1);
        Write("registered account " + uid);
        return Reply.Ok();
    }

    private Reply FindPassword(Query q)
    {
        if (!q.IsInt("gameId") || !IsDigest(q["password"])) return BadArguments;
        var account = _store.ByName(q["name"] ?? "");
        if (account is null) return Reply.Answer(3, "账号不存在");
        // The code must have been sent to the account's own name, which is its phone number.
        if (!_store.UseCode(account.Name, q["verifyCode"])) return WrongCode;
        _store.SetPassword(account.Uid, q["password"]!);
        return Reply.Ok();
    }

    private Reply UpdatePassword(Query q)
    {
        if (!q.IsInt("gameId") || !IsDigest(q["password"])) return BadArguments;
        var session = _store.Session(q["sid"]);
        if (session is null) return Expired;
        var account = session.Value.Account;
        // An unbound device account has an empty name here. Codes go only to 11-digit numbers, so
        // such an account ends at this refusal.
        if (!_store.UseCode(account.Name, q["verifyCode"])) return WrongCode;
        _store.SetPassword(account.Uid, q["password"]!);
        // Ends the session that made this request as well, so the client has to log in again.
        _store.EndSessions(account.Uid);
        return Reply.Ok();
    }

    private Reply Bound(Query q)
    {
        if (!q.IsInt("gameId") || !q.IsInt("type") || !IsDigest(q["password"])) return BadArguments;
        var session = _store.Session(q["sid"]);
        if (session is null) return Expired;
        var account = session.Value.Account;
        // Binding works once: the store sets the bound flag, which refuses a second try even if
        // the new type is again the device type.
        if (account.Type != DeviceType || account.Bound) return Reply.Answer(7, "该账号不是未绑定的临时账号");
        var name = q["name"];
        if (!IsPhone(name)) return Reply.Answer(2, "手机号格式不正确");
        if (_store.ByName(name!) is not null) return Taken;
        if (!_store.UseCode(name!, q["verifyCode"])) return WrongCode;
        // The uid and the device entry stay as they are, so the device login still reaches this
        // account after binding.
        _store.Bind(account.Uid, name!, q["password"]!, q.Int("type"));
        return Reply.Ok();
    }

    private Reply RealNameAuth(Query q)
    {
        var session = _store.Session(q["sid"]);
        if (session is null) return Expired;
        var name = q["realName"];
        if (string.IsNullOrWhiteSpace(name)) return Reply.Answer(1, "姓名不能为空");
        // Tests the form only: 17 digits, then a digit or a lower-case x. A missing number is
        // treated as empty and fails.
        if (!IdCard().IsMatch(q["idCardNo"] ?? "")) return Reply.Answer(6, "身份证号码格式不正确");
        _store.SetRealName(session.Value.Account.Uid, name, q["idCardNo"]!);
        return Reply.Ok();
    }

    private Reply SmsCode(Query q)
    {
        var phone = q["phone"];
        if (!IsPhone(phone)) return Reply.Answer(2, "手机号格式不正确");
        // The signature is computed again from the request's own fields and must match exactly,
        // letter case included, before a code is sent.
        var sign = SdkService.SmsSign(q["aid"], q["appId"], phone, q["data"]);
        if (!string.Equals(sign, q["sign"], StringComparison.Ordinal)) return Reply.Answer(9, "签名错误");
        SendCode(phone!);
        // The empty string is not null, so the answer carries an "item" field, which a plain Ok()
        // leaves out.
        return Reply.Ok("");
    }

    private Reply ShowPhone(Query q)
    {
        var account = _store.ById(q["aid"] ?? "");
        if (account is null || !IsPhone(account.Name)) return Reply.Answer(3, "账号未绑定手机");
        // Keeps the first three and last four digits: "12345678901" becomes "123****8901". IsPhone
        // has ensured 11 characters, so both slices are in range.
        return Reply.Ok(account.Name[..3] + "****" + account.Name[7..]);
    }

    private static Reply AreaInfo(Query q)
    {
        if (!q.IsInt("appId")) return BadArguments;
        int channelId = q.IsInt("channel") ? q.Int("channel") : 0;
        return Reply.Ok(new { area = "1", channelId, close = false, notice = "", closeQRCodeScan = false });
    }

    private Reply Authorize(HttpRequestInfo r)
    {
        var q = new Query(r.Query);
        var redirect = q["redirect_uri"];
        // The redirect has to start with this server's own QQ login address; any other request
        // gets status 400 and no code is made.
        if (q["response_type"] != "code" || q["client_id"] != AccountSdkSettings.Current.QqAppId || string.IsNullOrEmpty(redirect)
            || !redirect.StartsWith(VoroSdkUrl + "/sdkc/account/qqlogin", StringComparison.Ordinal))
            return Reply.Status(400, "bad authorize request");
        // A redirect that already has a query, such as "?deviceId=d1", is extended with "&", so
        // the device id travels on to QqLogin beside the code.
        return Reply.Redirect(redirect + (redirect.Contains('?') ? "&" : "?") + "code=" + _store.NewQqCode());
    }

    private Reply QqLogin(Query q)
    {
        var device = q["deviceId"];
        // The code is taken before the device id is looked at, so a request without a device id
        // spends it too.
        if (!_store.UseQqCode(q["code"]) || device is null) return Reply.Status(400, "bad qq login");
        var answer = LoginJson(_store.DeviceAccount(device, QqType, "QQ玩家"), null);
        // The whole login answer, with a fresh session, is escaped into one "msg" parameter of an
        // address in the client's own scheme.
        return Reply.Redirect(MessageScheme + "://" + QQLoginHelper.LoginCallbackPath + "?msg=" + UrlEscaper.Escape(answer));
    }

    private Reply OrderId(Query q)
    {
        var session = _store.Session(q["sid"]);
        if (session is null) return Expired;
        var payWay = q["payWay"];
        var appOrderId = q["appOrderId"];
        if (string.IsNullOrEmpty(payWay) || string.IsNullOrEmpty(appOrderId) || !q.IsInt("appId")) return BadArguments;
        // The amount is stored as the text received, or as empty text when absent; it is not
        // parsed.
        var orderId = _store.NewOrder(appOrderId, session.Value.Account.Uid, payWay, q["payAmount"] ?? "");
        Write("order " + orderId + " for " + appOrderId + " by " + payWay);
        return Reply.Ok(new { orderId });
    }

    private Reply AppStore(Query form)
    {
        if (string.IsNullOrEmpty(form["receipt"])) return Reply.Answer(3, "凭证无效");
        // Three outcomes come back: null for an unknown order, false for one already paid, true
        // when this call paid it. Sending the same order again therefore gets code 8.
        return _store.PayOrder(form["orderId"]) switch
        {
            null => Reply.Answer(2, "该订单不存在"),
            false => Reply.Answer(8, "订单已处理"),
            true => Reply.Ok(),
        };
    }

    private Reply DevCodes(HttpRequestInfo r)
    {
        var phone = new Query(r.Query)["phone"];
        // Lists used and expired codes too, oldest first; without a phone parameter, those of all
        // phones.
        var list = _store.Codes().Where(c => phone is null || c.Phone == phone).Select(c => new { phone = c.Phone, code = c.Code });
        return new Reply(200, "application/json; charset=utf-8", JsonSerializer.SerializeToUtf8Bytes(list, Json));
    }

    private void SendCode(string phone)
    {
        var code = _store.NewCode(phone);
        // The log line is how the code is delivered: it goes to Log and to the OnLog listener.
        Write("one-time code " + code + " for " + phone);
    }

    private Reply LoginAnswer(AccountRow account, (string Sid, string AccountSession)? session = null) =>
        new(200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(LoginJson(account, session)));

    /// <summary>A login answer in the record's field order; a new session unless one is given.</summary>
    private string LoginJson(AccountRow account, (string Sid, string AccountSession)? session)
    {
        // The right-hand side runs only when no pair was given, so a session check writes nothing
        // to the database.
        var (sid, accountSession) = session ?? _store.NewSessionPair(account.Uid);
        // The serializer writes these properties in the order declared, so moving one changes the
        // answer. "name" carries the nickname, while "accountName" is the login name and falls
        // back to the nickname for an account without one.
        var item = new
        {
            name = account.Nickname,
            currencyName = "元宝",
            currencyRate = 10f,
            realNameAuthed = account.RealNameAuthed,
            sid,
            uid = account.Uid,
            nickname = account.Nickname,
            accountId = account.Uid,
            accountName = account.Name.Length > 0 ? account.Name : account.Nickname,
            accountSession,
            accountBound = account.Bound,
        };
        return JsonSerializer.Serialize(new { code = 0, msg = "", item }, Json);
    }

    /// <summary>
    /// Null, a country prefix, spaces and non-ASCII digits all fail. Handlers rely on this before
    /// using the value as non-null.
    /// </summary>
    private static bool IsPhone(string? text) => text is { Length: 11 } && text.All(char.IsAsciiDigit);

    /// <summary>
    /// Upper-case hex is refused. Stored and sent digests are compared as plain text, so they must
    /// share one spelling.
    /// </summary>
    private static bool IsDigest(string? text) => text is { Length: 32 } && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    [GeneratedRegex("^[0-9]{17}[0-9x]$")]
    private static partial Regex IdCard();

    /// <summary>The decoded values of a query or form text.</summary>
    private sealed class Query(string text)
    {
        public string? this[string key] => QueryValue(text, key);

        /// <summary>
        /// Takes "-5" but not " 5", "1,000", a missing value or one beyond the int range.
        /// </summary>
        public bool IsInt(string key) => int.TryParse(this[key], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

        /// <summary>
        /// Call only after IsInt has accepted the same key; otherwise the parse throws.
        /// </summary>
        public int Int(string key) => int.Parse(this[key]!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }
}

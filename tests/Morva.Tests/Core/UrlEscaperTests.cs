/*
 * Pins the text rules for web requests and for what may be logged about them. UrlEscaper.Escape
 * encodes one value, while LogRedactor masks secret values in addresses, form bodies and JSON
 * answers and keeps the rest readable. Expected texts are compared in full, so a change to either
 * rule shows up here.
 */
using Morva.Host.Core;

namespace Morva.Tests.Core;

public class UrlEscaperTests
{
    /// <summary>
    /// Letters, digits and -._~*() pass through and a space becomes a plus. Other characters are
    /// written as their UTF-8 bytes, so 中 gives %e4%b8%ad.
    /// </summary>
    [Theory]
    [InlineData("abcXYZ019-._~*()", "abcXYZ019-._~*()")]
    [InlineData("hello world", "hello+world")]
    [InlineData("中 文", "%e4%b8%ad+%e6%96%87")]
    [InlineData("a@b&c;d:e<f>g=h?i\"j'k/l\\m!n#o%p+q$r,s{t}u|v^w[x]y`z", "a%40b%26c%3bd%3ae%3cf%3eg%3dh%3fi%22j%27k%2fl%5cm%21n%23o%25p%2bq%24r%2cs%7bt%7du%7cv%5ew%5bx%5dy%60z")]
    [InlineData("\t\u007f", "%09%7f")]
    [InlineData("", "")]
    public void Values_are_escaped_by_the_one_rule_with_lower_case_hex(string value, string escaped) =>
        Assert.Equal(escaped, UrlEscaper.Escape(value));

    /// <summary>
    /// Masking goes by key name and keeps the key; an empty value such as mobileNo= stays empty. A
    /// page name directly under gsso is masked too, while qr/verify.jsp, one level deeper, is kept.
    /// </summary>
    [Theory]
    [InlineData("https://h/v1/a.json?gameId=6&name=13800000000&password=abc&type=1",
        "https://h/v1/a.json?gameId=6&name=***&password=***&type=1")]
    [InlineData("http://h/sdkc/account/realNameAuth.json?sid=s1&realName=%e5%bc%a0&idCardNo=1&mobileNo=",
        "http://h/sdkc/account/realNameAuth.json?sid=***&realName=***&idCardNo=***&mobileNo=")]
    [InlineData("https://sso/gsso/Ab12Cd34Ef56Gh7.jsp?p=pw&playerId=9", "https://sso/gsso/***.jsp?p=***&playerId=9")]
    [InlineData("https://sso/gsso/qr/verify.jsp?sid=1", "https://sso/gsso/qr/verify.jsp?sid=***")]
    [InlineData("receipt=r1&orderId=o1&appId=6", "receipt=***&orderId=o1&appId=6")]
    [InlineData("https://h/path/no/query", "https://h/path/no/query")]
    public void Logged_addresses_and_forms_lose_their_secret_values(string url, string logged) =>
        Assert.Equal(logged, LogRedactor.Url(url));

    [Fact]
    public void Logged_answers_lose_session_ids_tokens_and_names_wherever_they_stand()
    {
        // The sid holds an escaped quote, so the mask must run past it to the real end of the
        // string. Spaces around a colon are kept, and accountBound stays although other account
        // keys are masked.
        var answer = """{"code":0,"msg":"ok","item":{"sid":"S\"1","uid":"7","accountName":"13800000000","accountSession":"A1","token" : "T1","accountBound":false}}""";
        Assert.Equal("""{"code":0,"msg":"ok","item":{"sid":"***","uid":"7","accountName":"***","accountSession":"***","token" : "***","accountBound":false}}""",
            LogRedactor.Answer(answer));
        Assert.Equal("<html>", LogRedactor.Answer("<html>"));
    }
}

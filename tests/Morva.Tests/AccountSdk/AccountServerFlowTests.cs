/*
 * Sends password, binding and payment requests to the loopback account server that each test's
 * AccountRig starts, and checks what comes back. Requests with an int callback go through Ok,
 * which runs frames until the answer is in; model calls are not awaited, so rig.Settle() has to
 * follow them before their result is asserted. Verification codes are read from the server once
 * their request has settled. The order test bypasses the client and awaits HttpClient directly.
 */
using System.Net.Http;
using System.Text.Json;
using Morva.Host.AccountSdk;
using Morva.Host.Core;
using Morva.Tests.Engine;
using static Morva.Host.AccountSdk.SdkAccountDto.AccountDto;

namespace Morva.Tests.AccountSdk;

/// <summary>The code-verified flows of the account server through the client, with the codes the server printed.</summary>
[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public class AccountServerFlowTests
{
    private const string Phone = "13912345678";

    private static string Md5(string text) => MD5Hashing.HashString(text);

    /// <summary>Runs one int-callback request and says whether it succeeded.</summary>
    private static bool Ok(AccountRig rig, Action<Action<int>> request)
    {
        // Stays false when no callback comes, so a lost answer counts as a failure.
        bool ok = false;
        request(code => ok = code == 0);
        // The callback runs during these frames; reading ok earlier would give false for a request
        // still under way.
        rig.Settle();
        return ok;
    }

    [Fact]
    public async Task Register_log_in_change_and_recover_the_password_with_the_codes_the_server_sent()
    {
        await using var rig = new AccountRig();
        var model = rig.Model;
        Assert.True(Ok(rig, cb => SdkService.RequestPhoneCode(Phone, cb)));
        var code = rig.Server.LastCode(Phone)!;
        Assert.Contains(rig.Server.Log, l => l.Contains(code, StringComparison.Ordinal));
        // The wrong code is 000000 unless the server drew exactly that, and then 111111, so it
        // differs from the real one in every run.
        Assert.False(Ok(rig, cb => SdkService.RequestRegister(Phone, Md5("pw1"), "dev", AccountType.phone, code == "000000" ? "111111" : "000000", cb)));
        Assert.Equal("验证码错误或已过期", AccountRig.Tip);
        Assert.True(Ok(rig, cb => SdkService.RequestRegister(Phone, Md5("pw1"), "dev", AccountType.phone, code, cb)));
        // A code is good once.
        Assert.False(Ok(rig, cb => SdkService.RequestRegister(Phone, Md5("pw1"), "dev", AccountType.phone, code, cb)));

        model.DoLogin(Phone, Md5("wrong"), AccountType.phone, true);
        rig.Settle();
        Assert.Equal("账号或密码错误", AccountRig.Tip);
        model.DoLogin(Phone, Md5("pw1"), AccountType.phone, true);
        rig.Settle();
        Assert.True(model.IsVoroLogin());
        // Kept from before the change: it first authorises the new password and is then replayed
        // as the ended session.
        var oldSid = model.GetSid();

        // The first code was used up by registering, so the change needs a fresh one.
        Assert.True(Ok(rig, cb => SdkService.RequestPhoneCode(Phone, cb)));
        Assert.True(Ok(rig, cb => SdkService.RequestModifyPassword(oldSid, Md5("pw2"), rig.Server.LastCode(Phone), cb)));
        // The old session ended with the old password.
        model.DoSessionLogin(oldSid, model.GetUid(), AccountType.phone);
        rig.Settle();
        // The refused session check also drops the account from the remembered list, which held
        // just this one.
        Assert.Empty(model.GetLastAccount());

        Assert.True(Ok(rig, cb => SdkService.RequestPhoneCode(Phone, cb)));
        Assert.True(Ok(rig, cb => SdkService.RequestFindPassword(Phone, Md5("pw3"), AccountType.phone, rig.Server.LastCode(Phone), cb)));
        model.DoLogin(Phone, Md5("pw2"), AccountType.phone, true);
        rig.Settle();
        Assert.Equal("账号或密码错误", AccountRig.Tip);
        model.DoLogin(Phone, Md5("pw3"), AccountType.phone, true);
        rig.Settle();
        // The logins with pw1 and pw3 count; the wrong password, the ended session and the
        // outdated pw2 raised none.
        Assert.Equal(2, rig.Logins.Count);
    }

    [Fact]
    public async Task A_device_account_binds_to_a_phone_and_then_logs_in_by_it()
    {
        await using var rig = new AccountRig();
        var model = rig.Model;
        // A device login has an empty name and carries the device's UUID in the password argument.
        model.DoLogin("", SdkLoginMessage.Instance.GetUUID(), AccountType.device, true);
        rig.Settle();
        var uid = model.GetUid();
        Assert.True(Ok(rig, cb => SdkService.RequestPhoneCode(Phone, cb)));
        model.OnRequestBind(model.GetSid(), Phone, Md5("pw"), AccountType.phone, rig.Server.LastCode(Phone));
        rig.Settle();
        Assert.Equal("绑定成功", AccountRig.Tip);
        Assert.Equal((AccountType.phone, Phone, true), (model.loginAccount!.type, model.loginAccount.name, model.IsBound()));
        // A stored record begins type&uid&name, with 1 for a phone account, so the device
        // account's uid now stands under the phone number.
        Assert.StartsWith("1&" + uid + "&" + Phone + "&", rig.StoredSessions());

        model.DoLogin(Phone, Md5("pw"), AccountType.phone, true);
        rig.Settle();
        Assert.Equal(uid, model.GetUid());
        Assert.True(model.IsBound());
    }

    [Fact]
    public async Task Orders_of_the_own_channel_are_issued_for_a_session_and_a_receipt_pays_one_once()
    {
        await using var rig = new AccountRig();
        var sid = rig.Server.NewSession(rig.Server.AddAccount(Phone, Md5("pw")));
        using var http = new HttpClient();
        var order = Body(await http.GetStringAsync(rig.Server.VoroSdkUrl +
            "/sdkc/pay/orderid.json?payWay=appstore&appId=6&sid=" + sid + "&appOrderId=g1&serverId=1&playerId=2&deliverUrl=&customInfo=%7b%7d&payAmount=6"));
        Assert.Equal(0, order.GetProperty("code").GetInt32());
        var orderId = order.GetProperty("item").GetProperty("orderId").GetString()!;
        Assert.Equal(101, Body(await http.GetStringAsync(rig.Server.VoroSdkUrl + "/sdkc/pay/orderid.json?payWay=appstore&appId=6&sid=nope&appOrderId=g1"))
            .GetProperty("code").GetInt32());

        async Task<int> Receipt(string id) => Body(await (await http.PostAsync(rig.Server.VoroSdkUrl + "/sdkc/pay/appstore",
            new FormUrlEncodedContent(new Dictionary<string, string> { ["receipt"] = "r", ["orderId"] = id, ["appId"] = "6", ["deviceId"] = "d" })))
            .Content.ReadAsStringAsync()).GetProperty("code").GetInt32();
        // The elements are awaited from left to right: the first receipt pays the order (0), its
        // repeat is refused (8), and an unknown order gives 2.
        var codes = new List<int> { await Receipt(orderId), await Receipt(orderId), await Receipt("VO-unknown") };
        Assert.Equal([0, 8, 2], codes);
    }

    private static JsonElement Body(string json) => JsonDocument.Parse(json).RootElement.Clone();
}

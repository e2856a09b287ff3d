using Morva.Host.AccountSdk;
using Morva.Host.Core;

namespace Morva.Host.Channel;

public sealed partial class SPSdkManager
{
    /// <summary>
    /// Pays through the channel; <paramref name="payCallback"/> waits for <see cref="CallbackPay"/>. On the
    /// own channel an account that may not pay is answered false at once (the account SDK shows why), and
    /// without a real-name check the form opens first: only its accepted submission goes on to pay,
    /// anything else answers false.
    /// </summary>
    public void DoPay(string? payJson, Action<bool>? payCallback)
    {
        GameDebuger.Log("SPSDK DoPay IsVoroChannel:" + Flag(IsVoroChannel()) + " Channel:" + GameSetting.Channel + " SubChannel:" + GameSetting.SubChannel);
        OnPayCallback = payCallback;
        if (IsVoroChannel())
        {
            var sdk = SdkLoginMessage.Instance;
            if (!sdk.CheckCanPay())
            {
                GameDebuger.Log("SPSDK DoPay: the account may not pay");
                CallbackPay(false);
                return;
            }
            if (!sdk.IsIngotAuth() && !sdk.IsRealAuth())
            {
                GameDebuger.Log("SPSDK DoPay IsIngotAuth:False IsRealAuth:False, the real-name form first");
                sdk.OpenRealAuth(accepted =>
                {
                    GameDebuger.Log("SPSDK DoPay real-name form:" + Flag(accepted));
                    if (accepted) CommitDoPay(payJson);
                    else CallbackPay(false);
                });
                return;
            }
        }
        CommitDoPay(payJson);
    }

    /// <summary>Hands the pay text to the activity; the text is never logged (it carries the session id).</summary>
    public void CommitDoPay(string? payJson)
    {
        GameDebuger.Log("SPSDK DoPay");
        SPSDK.DoPay(payJson);
    }

    /// <summary>Nothing on this platform.</summary>
    public void DoIosWechatAliPay(string? payWay, string? dataJson, Action<bool>? payCallback) { }
}

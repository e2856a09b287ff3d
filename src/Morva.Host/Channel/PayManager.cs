namespace Morva.Host.Channel;

/// <summary>
/// The payment front. So far only its creation by the script host; the pay routes arrive with the payment
/// front. Main thread.
/// </summary>
public sealed class PayManager
{
    private PayManager() { }

    public static PayManager? Instance { get; private set; }

    /// <summary>The web payment's method chosen on the pay-method screen: Alipay when true, WeChat when false.</summary>
    public static bool thirdPayIsAli;

    /// <summary>Creates the one payment front; a second call keeps the first.</summary>
    public static void CreateInstance() => Instance ??= new PayManager();

    /// <summary>Whether the pay switch of the configuration allows paying.</summary>
    public static bool openSwitchPay;

    /// <summary>Whether the native shell can hand over to the web pay routes.</summary>
    public static bool isSupportThirdPay;

    /// <summary>The own channel's pay switches, read once the facade knows the channel.</summary>
    public static void SetupForVoro()
    {
        isSupportThirdPay = Core.FrameworkUpgradeHelper.IsSupported(26657);
        openSwitchPay = Core.GameSetting.PAY_SWITCH;
    }
}

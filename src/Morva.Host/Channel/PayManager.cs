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
}

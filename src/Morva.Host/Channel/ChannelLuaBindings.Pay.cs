/*
 * Exposes PayManager to the scripts and supplies the readers its raw methods use to pull arguments
 * off the Lua stack. Typed registrations pass their arguments straight to PayManager, while the
 * raw ones check the receiver with Pay, then read each slot themselves so that ids and amounts can
 * go through Text. Text also serves the game-coin reports of the same class. The pay switches are
 * static properties, so one value serves the whole process, not one PayManager.
 */
using Morva.Devices;
using Morva.Lua;

namespace Morva.Host.Channel;

public static partial class ChannelLuaBindings
{
    private static PayManager Pay(LuaStack s) =>
        s.ToObject(1) as PayManager ?? throw new LuaArgumentException("PayManager expected as self");

    // Scripts pass ids and amounts as numbers as often as texts; a number becomes its plain decimal text.
    private static string? Text(LuaStack s, int i)
    {
        // Anything that is not a number goes through as ToText gives it, so callers must accept
        // null.
        if (!s.IsNumber(i)) return s.ToText(i);
        double n = s.ToNumber(i);
        // 648 gives "648" and 6.5 gives "6.5". The 1e15 bound keeps the cast to long exact; larger
        // values, NaN and the infinities take the "R" form.
        return n == Math.Floor(n) && Math.Abs(n) < 1e15
            ? ((long)n).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : n.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
    }

    // The store's transaction result reaches the scripts as a host object and comes back unchanged.
    private static StoreTransactionResult Transaction(LuaStack s, int i) =>
        s.ToObject(i) as StoreTransactionResult ?? throw new LuaArgumentException("a store transaction result expected");

    private static void RegisterPayManager(LuaState lua) =>
        lua.RegisterClass<PayManager>("PayManager")
            .Constructor(() => new PayManager())
            .StaticMethod("CreateInstance", PayManager.CreateInstance)
            .StaticProperty("Instance", () => PayManager.Instance)
            .Method("Setup", (PayManager p, string? products) => p.Setup(products))
            .StaticMethod("SetupForVoro", PayManager.SetupForVoro)
            .Method("ResetCallbackURL", (PayManager p, string? url) => p.ResetCallbackURL(url))
            .RawMethod("ChargeByIOSInAppPurchase", 5, s =>
            {
                // Slot 1 is the receiver, so the four arguments start at 2 and the count above is
                // 5. Pay runs first, so a wrong receiver throws before the function is taken.
                Pay(s).ChargeByIOSInAppPurchase(Text(s, 2), s.ToInt(3), Text(s, 4), s.TakeFunction(5));
                return 0;
            })
            .Method("RestoreCompletedTransactions", (PayManager p, LuaFunction? restore) => p.RestoreCompletedTransactions(restore))
            .RawMethod("StartCoroutineSendReceiptToServer", 4, s =>
            {
                // Anything but a store transaction result in slot 2 throws before PayManager is
                // called.
                Pay(s).StartCoroutineSendReceiptToServer(Transaction(s, 2), Text(s, 3), s.ToBoolean(4));
                return 0;
            })
            .StaticMethod("IosUseWechatAliPay", PayManager.IosUseWechatAliPay)
            .StaticMethod("SupportInAppPurchase", PayManager.SupportInAppPurchase)
            .RawMethod("ChargeByOrderJsonDto", 10, s =>
            {
                // Nine arguments follow the receiver. Slot 9 is read with ToText, so the number
                // formatting of Text does not apply to it.
                Pay(s).ChargeByOrderJsonDto(Text(s, 2), s.ToInt(3), Text(s, 4), Text(s, 5), Text(s, 6), Text(s, 7), Text(s, 8),
                    s.ToText(9), s.TakeFunction(10));
                return 0;
            })
            .StaticMethod("GetGameSettingVoroSdkServer", PayManager.GetGameSettingVoroSdkServer)
            .Property("productIdDic", p => p.productIdDic, (p, map) => p.productIdDic = map ?? new(StringComparer.Ordinal))
            .StaticProperty("openSwitchPay", () => PayManager.openSwitchPay, on => PayManager.openSwitchPay = on)
            .StaticProperty("isSupportThirdPay", () => PayManager.isSupportThirdPay, on => PayManager.isSupportThirdPay = on)
            .StaticProperty("thirdPayIsAli", () => PayManager.thirdPayIsAli, on => PayManager.thirdPayIsAli = on);
}

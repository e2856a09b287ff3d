using Morva.Host.Core;
using Morva.Host.Launcher;

namespace Morva.Host.UI;

/// <summary>Shows a short text through the scripts' "main.tip". Main thread.</summary>
public static class ScriptTip
{
    public const string FunctionName = "main.tip";

    /// <summary>Calls "main.tip" with the text; without a script host or the function it logs the text instead. A throwing script is logged.</summary>
    public static void Show(string? msg)
    {
        var lua = LuaMain.Instance?.luaState;
        if (lua is null)
        {
            GameDebuger.LogError("main.tip: no script host to show \"" + msg + "\"");
            return;
        }
        var tip = lua.GetFunction(FunctionName);
        if (tip is null)
        {
            GameDebuger.LogError("main.tip: the script function is missing; not shown: \"" + msg + "\"");
            return;
        }
        try { tip.Call(msg ?? ""); }
        catch (Exception e) { GameDebug.LogException(e); }
        finally { tip.Dispose(); }
    }
}

using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>The timer service of the UI framework and the managers, on a persistent scene object "JSTimer".</summary>
public sealed class JSTimer : TimerService<JSTimer>
{
    private static JSTimer? _instance;

    /// <summary>The live service; made (and kept across scene loads) when there is none or the engine destroyed it.</summary>
    public static JSTimer Instance
    {
        get
        {
            if (_instance == null) _instance = CreateOnPersistentObject("JSTimer");
            return _instance!;
        }
    }
}

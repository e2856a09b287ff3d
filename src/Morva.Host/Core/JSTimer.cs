namespace Morva.Host.Core;

/// <summary>The timer service of the UI framework and the managers.</summary>
public sealed class JSTimer : TimerService<JSTimer>
{
    private static JSTimer? _instance;

    public static JSTimer Instance => _instance ??= new JSTimer();
}

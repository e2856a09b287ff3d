using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.World;

/// <summary>Runs <see cref="onApplicationQuit"/> when the application quits (an authoring scene's clean-up). Main thread.</summary>
public sealed class GridMapSceneListener : Behaviour
{
    public static Action? onApplicationQuit;

    static GridMapSceneListener() => RunState.Join(static () => onApplicationQuit = null);

    protected override void OnApplicationQuit()
    {
        try { onApplicationQuit?.Invoke(); }
        catch (Exception e) { GameDebug.LogException(e); }
    }
}

using System.Collections;
using Morva.Devices;
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.World;

/// <summary>
/// Plays one full-screen movie (black background, any touch or key cancels it), then destroys its own object
/// and calls the finish action. Main thread.
/// </summary>
public sealed class CGPlayer : Behaviour
{
    [NonSerialized] private string? _cgPath;
    [NonSerialized] private Action? _onFinish;

    /// <summary>A new object "CGPlayer" that plays the movie at <paramref name="path"/> from its first frame.</summary>
    public static CGPlayer PlayCG(string path, Action? onFinish)
    {
        var player = new GameObject("CGPlayer").AddComponent<CGPlayer>();
        player.Setup(path, onFinish);
        return player;
    }

    public void Setup(string path, Action? onFinish)
    {
        _cgPath = path;
        _onFinish = onFinish;
    }

    protected override void Start() => StartCoroutine(Play());

    private IEnumerator Play()
    {
        yield return Handheld.PlayFullScreenMovie(_cgPath ?? "", Color.black, FullScreenMovieControlMode.CancelOnInput);
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        var finish = _onFinish;
        _onFinish = null;
        Destroy(gameObject);
        try { finish?.Invoke(); }
        catch (Exception e) { GameDebug.LogException(e); }
    }
}

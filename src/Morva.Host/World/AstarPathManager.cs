using Morva.Engine;

namespace Morva.Host.World;

/// <summary>
/// The path-finding front. So far only its creation by the script host; the path finder arrives with the
/// path-finding front. Main thread.
/// </summary>
public sealed class AstarPathManager
{
    private AstarPathManager() { }

    public static AstarPathManager? Instance { get; private set; }

    /// <summary>Creates the manager once; a second call writes "AstarPathManager.Instance already exist" and changes nothing.</summary>
    public static void CreateInstance()
    {
        if (Instance is not null)
        {
            Debug.LogError("AstarPathManager.Instance already exist");
            return;
        }
        Instance = new AstarPathManager();
    }

    /// <summary>Forgets the manager (a new engine run in tests).</summary>
    internal static void Forget() => Instance = null;
}

using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>
/// The timer service of the SDK screens and the thread-task poll, on a scene object "CSTimer". It knows
/// when the app is quitting and then makes no new instance.
/// </summary>
public sealed class CSTimer : TimerService<CSTimer>
{
    static CSTimer() => RunState.Join(static () => _isQuit = false);

    private static CSTimer? _instance;
    private static bool _isQuit;

    /// <summary>
    /// The live service. Without one (and before the quit) it adopts the first service already in the
    /// scene and destroys the objects of any others, or makes a persistent "CSTimer" object. After the
    /// quit it returns whatever it held, possibly a destroyed instance whose lists still work, or null.
    /// </summary>
    public static CSTimer? Instance
    {
        get
        {
            if (_instance == null && !_isQuit)
            {
                var found = FindObjectsOfType<CSTimer>();
                if (found.Length > 0)
                {
                    _instance = found[0];
                    // Surplus services go with their whole objects, as they always have.
                    for (int i = 1; i < found.Length; i++) DestroyImmediate(found[i].gameObject);
                }
                else
                {
                    _instance = CreateOnPersistentObject(nameof(CSTimer));
                }
            }
            return _instance;
        }
    }

    public static bool IsQuit => _isQuit;

    /// <summary>First step of the application-quit fan-out; never undone.</summary>
    public static void DoApplicationQuit() => _isQuit = true;

}

using Morva.Host.UI;

namespace Morva.Host.Channel;

/// <summary>
/// The login screen's controller. This default records its openings; the login flow belongs to the
/// channel code. Main thread.
/// </summary>
public class LoginController : MonoController
{
    /// <summary>How many times the screen was opened.</summary>
    [NonSerialized] public int openCount;

    public virtual void Open()
    {
        openCount++;
        Core.GameDebuger.Log("LoginController.Open");
    }
}

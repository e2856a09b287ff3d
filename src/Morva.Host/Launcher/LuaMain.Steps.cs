using Morva.Host.Core;
using Morva.Host.Media;
using Morva.Host.Network;
using Morva.Host.UI;
using Morva.Host.World;
using Morva.Lua;

namespace Morva.Host.Launcher;

public sealed partial class LuaMain
{
    /// <summary>
    /// The host's participants of the frame, each one call; the host runs them in its fixed order around
    /// the scripts. A test wraps them to see that order.
    /// </summary>
    internal sealed class HostSteps
    {
        public Action HotkeyUpdate = static () => HotkeyHandler.Instance?.CallUpdate();
        public Action NetworkUpdate = static () => NetworkManager.Instance?.CallUpdate();
        public Action LogUpdate = GameDebug.CallUpdate;
        public Action VoiceUploads = QiniuCloud.CallUpdate;
        // The resource manager's step; it has nothing to do until the asset loader is in.
        public Action ResourceUpdate = static () => { };
        /// <summary>Releases the script references and host objects dropped since the last frame (no Lua collector step).</summary>
        public Action<LuaState> Collect = static lua => lua.Collect();
        public Action MapCamera = static () =>
        {
            var camera = Map2DCamera.Instance;
            if (camera) camera!.CallLateUpdate();
        };
        public Action Hud = UI.Hud.CallUpdateAll;
        public Action LateUpdateList = UpdateManager.CallLateUpdate;
    }
}

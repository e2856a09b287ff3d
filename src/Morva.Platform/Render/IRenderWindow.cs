using Morva.Engine;

namespace Morva.Render;

/// <summary>A window the render side draws into: the engine's window seam plus the device that draws. Main thread.</summary>
public interface IRenderWindow : IWindowBackend
{
    IRenderDevice Device { get; }
}

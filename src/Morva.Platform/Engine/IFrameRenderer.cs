namespace Morva.Engine;

/// <summary>The frame's render step, between LateUpdate and the end-of-frame routines. Main thread.</summary>
public interface IFrameRenderer
{
    void Render(IWindowBackend window);
}

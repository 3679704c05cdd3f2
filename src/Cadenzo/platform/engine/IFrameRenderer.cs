using System.Diagnostics;

namespace Cadenzo.Platform;

/// <summary>Draws a finished frame (the desktop window); tests run without one.</summary>
public interface IFrameRenderer
{
    void Draw(RenderList list);
}

namespace Zintero.Platform.Rendering;

/// <summary>Draws nothing: it lets the headless host build each frame's display list as a window would.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public long FramesDrawn { get; private set; }

    public void Draw(DisplayList list) => FramesDrawn++;
}

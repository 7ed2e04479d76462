namespace Zintero.Platform.Rendering;

/// <summary>
/// Carries out a frame's display list; called once a frame between LateUpdate and the end of
/// frame. The list is reused by the next frame, so keep nothing from it.
/// </summary>
public interface IRenderer
{
    void Draw(DisplayList list);
}

namespace Zintero.Platform.Services;

/// <summary>Draws the engine's scene; called once a frame between LateUpdate and the end of frame.</summary>
public interface IRenderer
{
    void Draw(Engine engine);
}

/*
 * Forwards version, quit and URL requests to the current engine's application service, while the
 * target frame rate lives on the engine itself.
 */
namespace Zintero.Platform.Facades;

public static class Application
{
    public static string version => Engine.Current.Application.Version;
    public static void Quit() => Engine.Current.Application.Quit();
    public static void OpenURL(string url) => Engine.Current.Application.OpenURL(url);

    public static int targetFrameRate
    {
        get => Engine.Current.targetFrameRate;
        set => Engine.Current.targetFrameRate = value;
    }
}

namespace Zintero.Platform.Facades;

public static class SceneManager
{
    /// <summary>Loads the scene at the end of this frame; an unknown name logs an error and changes nothing.</summary>
    public static void LoadScene(string name) => Engine.Current.LoadScene(name);
    public static string activeScene => Engine.Current.ActiveScene;
}

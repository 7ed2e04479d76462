namespace Zintero.Platform.Facades;

/// <summary>The diagnostic log of the current engine, at information and error level.</summary>
public static class Debug
{
    public static void Log(string line) => Engine.Current.Log.Info(line);
    public static void LogError(string line) => Engine.Current.Log.Error(line);
}

namespace Zintero.Platform.Facades;

/// <summary>The diagnostic log of the current engine, at information and error level.</summary>
public static class Debug
{
    public static void Log(string line) => Engine.Current.Log.Info(line);
    /// <summary>The line prefix, number, suffix; the sink need not make a string of it.</summary>
    public static void Log(string prefix, int value, string suffix = "") => Engine.Current.Log.Info(prefix, value, suffix);
    public static void LogError(string line) => Engine.Current.Log.Error(line);
}

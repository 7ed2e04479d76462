namespace Zintero.Platform.Facades;

/// <summary>The current engine's clock: fixed within a frame.</summary>
public static class Time
{
    public static float time => Engine.Current.time;
    public static double timeAsDouble => Engine.Current.timeAsDouble;
    public static float deltaTime => Engine.Current.deltaTime;
    public static long frameCount => Engine.Current.frameCount;
}

/*
 * Reads screen size and safe area from the current engine, storing nothing.
 */
namespace Zintero.Platform.Facades;

public static class Screen
{
    public static int width => Engine.Current.screenWidth;
    public static int height => Engine.Current.screenHeight;
    public static Rect safeArea => Engine.Current.safeArea;
}

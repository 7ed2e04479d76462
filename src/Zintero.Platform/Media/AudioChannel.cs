namespace Zintero.Platform.Media;

/// <summary>Which of the game's volume settings a source follows.</summary>
public enum AudioChannel
{
    Effects,
    Music,
}

namespace Zintero.Platform.Media;

/// <summary>
/// The game-wide level of each channel (0..1), which every source's own volume is multiplied by.
/// A change reaches the sources already playing at once.
/// </summary>
public static class AudioMix
{
    private static readonly HostStatic<float> s_effects = new(1f);
    private static readonly HostStatic<float> s_music = new(1f);

    public static float Level(AudioChannel channel) => channel == AudioChannel.Music ? s_music.Value : s_effects.Value;

    public static void SetLevel(AudioChannel channel, float level)
    {
        level = float.IsFinite(level) ? Mathf.Clamp01(level) : 1f;
        if (Level(channel) == level) return;
        if (channel == AudioChannel.Music) s_music.Value = level;
        else s_effects.Value = level;
        foreach (var source in Engine.Current.FindObjectsOfType<AudioSource>())
            if (source.channel == channel) source.ApplyMix();
    }
}

namespace Zintero.Game.Presentation;

/// <summary>
/// The sound and music volumes (whole percent, 0..100), kept with the other settings and applied
/// to every source at once. They set how loud the sound is while it is on; the sound switch
/// (<see cref="AudioManager.VolumeOn"/>) still decides whether it is heard at all.
/// </summary>
public static class SoundSettings
{
    public const string SoundVolumeKey = "SoundVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const int kDefaultVolume = 100;

    public static int SoundVolume => Read(SoundVolumeKey);
    public static int MusicVolume => Read(MusicVolumeKey);

    /// <summary>Puts the stored volumes into the mix; a scene does this as it is built.</summary>
    public static void Apply()
    {
        AudioMix.SetLevel(AudioChannel.Effects, SoundVolume / 100f);
        AudioMix.SetLevel(AudioChannel.Music, MusicVolume / 100f);
    }

    public static void SetSoundVolume(int percent) => Set(SoundVolumeKey, AudioChannel.Effects, percent);
    public static void SetMusicVolume(int percent) => Set(MusicVolumeKey, AudioChannel.Music, percent);

    /// <summary>Makes a volume heard without keeping it yet (a slider being dragged).</summary>
    public static void HearSoundVolume(int percent) => AudioMix.SetLevel(AudioChannel.Effects, Math.Clamp(percent, 0, 100) / 100f);
    public static void HearMusicVolume(int percent) => AudioMix.SetLevel(AudioChannel.Music, Math.Clamp(percent, 0, 100) / 100f);

    private static void Set(string key, AudioChannel channel, int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        AudioMix.SetLevel(channel, percent / 100f);
        if (!PlayerPrefs.HasKey(key) || PlayerPrefs.GetInt(key, -1) != percent) PlayerPrefs.SetInt(key, percent);
    }

    // A value that is not a whole percent (a hand-edited file) plays at full volume.
    private static int Read(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return kDefaultVolume;
        int v = PlayerPrefs.GetInt(key, -1);
        return v is >= 0 and <= 100 ? v : kDefaultVolume;
    }
}

using Zintero.Game.Content;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>Builds the scene objects that carry the game's effect player and its music.</summary>
public static class AudioManagerFactory
{
    /// <summary>An "AudioManager" object: one audio source and the effect player with all twenty clips.</summary>
    public static AudioManager Create(Engine engine, Transform? parent = null)
    {
        SoundSettings.Apply();
        var go = new GameObject(engine, "AudioManager", parent);
        // The source goes first so the player finds it when it starts.
        go.AddComponent<AudioSource>();
        var manager = go.AddComponent<AudioManager>();
        var clips = Sounds.EffectSlots();
        for (int i = 0; i < clips.Length; i++) manager.AudioSources[i] = clips[i];
        return manager;
    }

    /// <summary>A "Music" object playing the looping background music under the sound switch.</summary>
    public static PlayMusic CreateMusic(Engine engine, Transform? parent = null)
    {
        var go = new GameObject(engine, "Music", parent);
        var source = go.AddComponent<AudioSource>();
        source.clip = Sounds.Music;
        source.loop = true;
        source.channel = AudioChannel.Music;
        source.volume = 0.5f;
        var music = go.AddComponent<PlayMusic>();
        music.Music = source;
        return music;
    }
}

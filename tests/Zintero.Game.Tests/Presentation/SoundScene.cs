using Zintero.Game.Presentation;
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Presentation;

/// <summary>A headless host on a scene holding just the effect player and the music, as the game builds them.</summary>
public sealed class SoundScene
{
    public const string Name = "SoundTestScene";
    public HeadlessHost Host { get; }
    public AudioManager Manager => Host.Find<AudioManager>()!;
    public AudioSource Music => Host.Find<PlayMusic>()!.Music!;

    public SoundScene(Action<Engine>? extra = null, bool volumeOnAtLoad = true)
    {
        Host = new HeadlessHost(e => e.RegisterScene(Name, engine =>
        {
            AudioManagerFactory.Create(engine);
            AudioManagerFactory.CreateMusic(engine);
            extra?.Invoke(engine);
        }));
        Host.Engine.MakeCurrent();
        AudioManager.VolumeOn = volumeOnAtLoad;
        Host.LoadScene(Name);
        Host.Step();
        Host.Audio.Clear();
    }

    /// <summary>The clips the effect player started, by name.</summary>
    public List<string> Effects() =>
        Host.Audio.PlayedClips.Where(p => p.Clip != "Music").Select(p => p.Clip).ToList();
}

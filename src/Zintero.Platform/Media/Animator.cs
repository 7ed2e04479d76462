/*
 * Poses a game object from a list of clips looked up by name. Play picks the clip and records the
 * start time, and LateUpdate then samples it from the time elapsed since. Nothing is accumulated
 * per frame, so the pose depends only on the clock, the start time and speed.
 */
namespace Zintero.Platform.Media;

/// <summary>Plays named states, each one clip, on its object, timed by the engine clock.</summary>
public sealed class Animator : Component
{
    private readonly List<AnimationClip> _clips = new();
    private AnimationClip? _current;
    private double _startedAt;
    public float speed = 1f;

    public IReadOnlyList<AnimationClip> animationClips => _clips;
    public string currentState => _current?.name ?? "";

    public Animator AddState(AnimationClip clip)
    {
        _clips.Add(clip);
        return this;
    }

    public AnimationClip? GetClip(string state)
    {
        // With duplicate names the first one added wins.
        foreach (var c in _clips) if (c.name == state) return c;
        return null;
    }

    /// <summary>Length of the named state's clip in seconds, 0 if there is none.</summary>
    public float GetClipLength(string state) => GetClip(state)?.length ?? 0f;

    public void Play(string state)
    {
        var clip = GetClip(state);
        if (clip is null)
        {
            engine.Log.Error($"Animator on '{name}' has no state '{state}'");
            return;
        }
        _current = clip;
        _startedAt = engine.timeAsDouble;
        // Poses at time 0 now, without waiting for the next LateUpdate.
        clip.sample(gameObject, 0);
    }

    public float elapsed => _current is null ? 0 : (float)((engine.timeAsDouble - _startedAt) * speed);

    /// <summary>
    /// Not wrapped or capped: 0.75 s into a 0.5 s clip gives 1.5. No clip, or one without length,
    /// counts as finished.
    /// </summary>
    public float normalizedTime => _current is null || _current.length <= 0 ? 1 : elapsed / _current.length;

    public bool IsPlaying(string state) => _current is not null && _current.name == state && (_current.loop || normalizedTime < 1);

    protected internal override void LateUpdate()
    {
        if (_current is null) return;
        float t = elapsed;
        // A finished one-shot clip stays clamped to its last pose.
        if (_current.loop && _current.length > 0) t %= _current.length;
        else if (t > _current.length) t = _current.length;
        _current.sample(gameObject, t);
    }
}

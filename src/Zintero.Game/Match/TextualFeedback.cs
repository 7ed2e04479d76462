using System.Collections;

namespace Zintero.Game.Match;

/// <summary>
/// A board's match and chain effects: each show places the effect near the group, inside the board
/// and clear of the effects already showing, shows it, and hides it later.
/// </summary>
public class TextualFeedback : Component
{
    public GameObject? match4Effect;
    public GameObject? match5Effect;
    public GameObject? match6Effect;
    public GameObject? chainEffect;
    public float displayDuration = 1.0f;
    /// <summary>The board's rectangle; the effects stay inside it. Unset, they show where asked.</summary>
    public Transform? area;

    private WaitForSeconds? _wait;
    private float _waitSeconds = -1;

    public void ShowMatch4Effect(Vector3 pos) => Show(match4Effect, pos);
    public void ShowMatch5Effect(Vector3 pos) => Show(match5Effect, pos);
    public void ShowMatch6Effect(Vector3 pos) => Show(match6Effect, pos);
    public void ShowChainEffect(Vector3 pos) => Show(chainEffect, pos);

    private void Show(GameObject? effect, Vector3 pos)
    {
        if (effect == null) return;
        // Shown again while it shows: it moves, and does not stand in its own way.
        effect.SetActive(false);
        effect.transform.position = area != null ? Place(effect.transform, pos) : pos;
        effect.SetActive(true);
        StartCoroutine(Hide(effect));
    }

    /// <summary>
    /// The point nearest the group, a whole effect's height at a time above or below it, where the
    /// effect lies inside the board and covers no effect that is showing.
    /// </summary>
    private Vector3 Place(Transform label, Vector3 pos)
    {
        var board = area!.WorldRect();
        var own = label.WorldRect();
        float w = MathF.Min(own.width, board.width), h = MathF.Min(own.height, board.height);
        float x = Math.Clamp(pos.x, board.xMin + w * 0.5f, board.xMax - w * 0.5f);
        float low = board.yMin + h * 0.5f, high = board.yMax - h * 0.5f;
        float y0 = Math.Clamp(pos.y, low, high);
        int slots = (int)(board.height / h) + 1;
        for (int step = 0; step <= 2 * slots; step++)
        {
            int k = (step + 1) / 2 * (step % 2 == 1 ? 1 : -1);
            float y = y0 + k * h;
            if (y < low - 0.01f || y > high + 0.01f) continue;
            if (!Covers(new Rect(x - w * 0.5f, y - h * 0.5f, w, h))) return new Vector3(x, y, pos.z);
        }
        return new Vector3(x, y0, pos.z);
    }

    private bool Covers(Rect r) => Overlaps(match4Effect, r) || Overlaps(match5Effect, r) || Overlaps(match6Effect, r) || Overlaps(chainEffect, r);

    private static bool Overlaps(GameObject? effect, Rect r)
    {
        if (effect == null || !effect.activeSelf) return false;
        var o = effect.transform.WorldRect();
        // Touching edges do not cover each other.
        return o.xMin < r.xMax - 0.5f && r.xMin < o.xMax - 0.5f && o.yMin < r.yMax - 0.5f && r.yMin < o.yMax - 0.5f;
    }

    // One hide routine per effect serves its shows; a repeat inside the duration gets its own.
    private static readonly Action<GameObject> s_hide = static e => { if (e != null) e.SetActive(false); };
    private ReusableRoutine<GameObject>? _hide4, _hide5, _hide6, _hideChain, _hideOther;

    // Each show schedules its own hide, so a repeat inside the duration ends with the first.
    private ReusableRoutine<GameObject> Hide(GameObject effect)
    {
        if (ReferenceEquals(effect, match4Effect)) return Hide(ref _hide4, effect);
        if (ReferenceEquals(effect, match5Effect)) return Hide(ref _hide5, effect);
        if (ReferenceEquals(effect, match6Effect)) return Hide(ref _hide6, effect);
        if (ReferenceEquals(effect, chainEffect)) return Hide(ref _hideChain, effect);
        return Hide(ref _hideOther, effect);
    }

    private ReusableRoutine<GameObject> Hide(ref ReusableRoutine<GameObject>? slot, GameObject effect)
    {
        // A slot's routine always hides the effect it was made for.
        if (slot is not null && !slot.Busy && !slot.OwnedBy(effect)) slot = null;
        return ReusableRoutine.Next(ref slot, effect, s_hide, Wait());
    }

    private WaitForSeconds Wait()
    {
        if (_wait == null || _waitSeconds != displayDuration)
        {
            _wait = new WaitForSeconds(displayDuration);
            _waitSeconds = displayDuration;
        }
        return _wait;
    }
}

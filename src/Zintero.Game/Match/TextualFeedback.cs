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

    // Each show schedules its own hide, so a repeat inside the duration ends with the first: a few
    // hides may wait at once. They are made with the component and reused, one free one per show.
    private const int kHides = 8;
    private readonly List<EffectHide> _hides = MakeHides();

    private static readonly Action<EffectHide> s_hide = static h =>
    {
        var effect = h.effect;
        h.effect = null;
        if (effect != null) effect.SetActive(false);
    };

    private static List<EffectHide> MakeHides()
    {
        var hides = new List<EffectHide>(kHides);
        for (int i = 0; i < kHides; i++) hides.Add(new EffectHide());
        return hides;
    }

    private ReusableRoutine<EffectHide> Hide(GameObject effect)
    {
        EffectHide? free = null;
        for (int i = 0; i < _hides.Count && free is null; i++)
            if (!_hides[i].routine!.Busy) free = _hides[i];
        if (free is null) _hides.Add(free = new EffectHide());
        free.effect = effect;
        return ReusableRoutine.Next(ref free.routine, free, s_hide, WaitForSeconds.Of(displayDuration));
    }

    private sealed class EffectHide
    {
        public ReusableRoutine<EffectHide>? routine;
        public GameObject? effect;

        public EffectHide() { routine = new ReusableRoutine<EffectHide>(this, s_hide); }
    }
}

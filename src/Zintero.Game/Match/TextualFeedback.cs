using System.Collections;

namespace Zintero.Game.Match;

/// <summary>A board's match and chain effects: each show moves the effect, shows it, and hides it later.</summary>
public class TextualFeedback : Component
{
    public GameObject? match4Effect;
    public GameObject? match5Effect;
    public GameObject? match6Effect;
    public GameObject? chainEffect;
    public float displayDuration = 1.0f;

    private WaitForSeconds? _wait;
    private float _waitSeconds = -1;

    public void ShowMatch4Effect(Vector3 pos) => Show(match4Effect, pos);
    public void ShowMatch5Effect(Vector3 pos) => Show(match5Effect, pos);
    public void ShowMatch6Effect(Vector3 pos) => Show(match6Effect, pos);
    public void ShowChainEffect(Vector3 pos) => Show(chainEffect, pos);

    private void Show(GameObject? effect, Vector3 pos)
    {
        if (effect == null) return;
        effect.transform.position = pos;
        effect.SetActive(true);
        StartCoroutine(Hide(effect));
    }

    // Each show schedules its own hide, so a repeat inside the duration ends with the first.
    private IEnumerator Hide(GameObject effect)
    {
        yield return Wait();
        if (effect != null) effect.SetActive(false);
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

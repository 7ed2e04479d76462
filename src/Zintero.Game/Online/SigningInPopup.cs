/*
 * Cycles a text through three captions: each frame writes the current one, then steps to the next
 * once the timer has passed.
 */
namespace Zintero.Game.Online;

/// <summary>"Signing in." with one to three dots, stepping every 0.2 seconds.</summary>
public class SigningInPopup : Component
{
    public const float kStep = 0.2f;
    private static readonly string[] s_texts = ["Signing in.", "Signing in..", "Signing in..."];

    public Text? signingIn;
    public float timer;
    public int phase;

    protected override void Update()
    {
        if (signingIn is not null) signingIn.text = s_texts[phase];
        if (Time.time > timer)
        {
            // Wraps 2 to 0, so phase stays a valid index.
            phase = phase == 2 ? 0 : phase + 1;
            timer = Time.time + kStep;
        }
    }
}

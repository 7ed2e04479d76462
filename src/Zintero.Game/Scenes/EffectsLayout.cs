using Zintero.Game.Content;
using Zintero.Game.Match;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>
/// A board's text effects (match and chain), its bad-marble drop point and the incoming-garbage
/// flash over the board. Built under the board's canvas node by the game scenes.
/// </summary>
public static class EffectsLayout
{
    public const string IncomingState = "Incoming";
    private const float kIncomingLength = 0.8f;

    private const float kEffectWidth = 420f;
    private const float kEffectMargin = 16f;
    private const int kSmallestEffectFont = 24;

    /// <summary>
    /// The four effect labels, hidden while idle, with the component that shows them; each is
    /// narrower than a board <paramref name="boardWidth"/> wide and its text fits it.
    /// </summary>
    public static TextualFeedback TextualFeedback(Transform parent, float boardWidth = kEffectWidth + kEffectMargin)
    {
        var root = new GameObject("TextualFeedback", parent);
        var feedback = root.AddComponent<TextualFeedback>();
        float width = MathF.Min(kEffectWidth, boardWidth - kEffectMargin);
        feedback.match4Effect = Effect(root.transform, "Match4Effect", "NICE!", 64, Palette.TextLight, width);
        feedback.match5Effect = Effect(root.transform, "Match5Effect", "GREAT!", 72, Palette.Title, width);
        feedback.match6Effect = Effect(root.transform, "Match6Effect", "AMAZING!", 80, Palette.Title, width);
        feedback.chainEffect = Effect(root.transform, "ChainEffect", "CHAIN!", 84, Palette.Versus, width);
        return feedback;
    }

    /// <summary>
    /// The garbage queue of one board. Its object is the drop point: placed a row above the board's
    /// top edge, it moves sideways to each chosen column. The flash covers <paramref name="boardNode"/>.
    /// </summary>
    public static BadMarbleSpawner BadMarbleSpawner(Transform boardNode, Board board, Template marblePrototype,
        Transform marbleParent, AudioManager? audioManager)
    {
        var flash = Ui.Backdrop(boardNode, "IncomingGarbageFX", new Color(0.1f, 0, 0, 0));
        var animator = flash.gameObject.AddComponent<Animator>();
        animator.AddState(new AnimationClip(IncomingState, kIncomingLength, static (go, t) =>
        {
            var image = go.GetComponent<Image>();
            // Two red pulses that fade out.
            if (image != null) image.color = new Color(0.85f, 0.1f, 0.15f, 0.35f * MathF.Abs(MathF.Sin(t / kIncomingLength * MathF.PI * 2)));
        }));
        flash.gameObject.SetActive(false);

        // The drop point starts a row above the board's top edge.
        var dropPoint = new GameObject("BadMarbleSpawner", boardNode);
        var grid = boardNode.rect;
        dropPoint.transform.localPosition = new Vector2(grid.xMin, grid.yMax + grid.height / Board.kBoardHeight);
        var spawner = dropPoint.AddComponent<BadMarbleSpawner>();
        spawner.board = board;
        spawner.marblePrototype = marblePrototype;
        spawner.marbleParent = marbleParent;
        spawner.audioManager = audioManager;
        spawner.fireBadMarbleFXAnimator = animator;
        spawner.animationName = IncomingState;
        return spawner;
    }

    private static GameObject Effect(Transform parent, string name, string caption, int fontSize, Color color, float width)
    {
        // A word wider than its label would run over the board's frame: the size comes down to fit.
        var metrics = parent.gameObject.Engine.Display.FontMetrics;
        while (fontSize > kSmallestEffectFont && metrics.Measure(caption, fontSize, true) > width) fontSize -= 2;
        var label = Ui.Label(parent, name, caption, Vector2.zero, new Vector2(width, 110), fontSize, color, bold: true);
        label.shadowColor = new Color(0, 0, 0, 0.6f);
        label.gameObject.SetActive(false);
        return label.gameObject;
    }
}

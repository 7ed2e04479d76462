/*
 * Builds the versus scene's panels and connects them to the objects that drive them: each power
 * bar gets its opponent and four attack overlays, each manager its score text, each spawner its
 * two next-marble images. The overlays are children of the opponent's board, so both boards and
 * both managers must exist before either bar is made. An overlay stays inactive until an attack
 * activates it and plays its state by name, and its clip then sets colour and size from the
 * elapsed time.
 */
using Zintero.Game.Content;
using Zintero.Game.Match;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>The versus scene's side panels: power bars with their attack overlays, scores, next pairs.</summary>
public static class VersusPanels
{
    /// <summary>
    /// Each name is used twice, as the overlay's clip state and as the matching animation state on
    /// the bar, and the two must agree for Play to find the clip.
    /// </summary>
    public const string FreezeState = "Freeze";
    public const string ObscureState = "Obscure";
    public const string SpeedUpState = "SpeedUp";
    public const string SwapState = "Swap";
    /// <summary>The freeze overlay's clip: freeze, obscure and speed-up last as long.</summary>
    public const float AttackLength = 5f;
    /// <summary>
    /// Swap's clip runs twice as long as the other three.
    /// </summary>
    private const float kSwapLength = 10f;

    public static readonly Color FreezeColour = Color.Hex(0x8FD8FF);
    public static readonly Color ObscureColour = Color.Hex(0x120A2E);
    public static readonly Color SpeedUpColour = Color.Hex(0xFF7A1A);
    public static readonly Color SwapColour = Color.Hex(0xE04BFF);

    /// <summary>A vertical bar beside its own board; its attacks cover <paramref name="opponentBoard"/>.</summary>
    public static PowerBar PowerBar(Transform root, string name, Vector2 centre, Transform opponentBoard,
        PlayerManager opponent, bool isAI)
    {
        var size = new Vector2(40, 720);
        var well = Ui.Panel(root, name + "Well", centre, size + new Vector2(14, 14), Palette.Panel with { a = 0.95f }, cornerRadius: 20);
        well.outlineColor = new Color(1, 1, 1, 0.25f);
        well.outlineWidth = 3;
        // Four notches split the 720-unit bar into fifths, at -216, -72, 72 and 216 from its
        // centre. They belong to the well, which is drawn before the fill, so the rising fill
        // covers them except for 7 units at each side.
        for (int step = 1; step < 5; step++)
            Ui.Panel(well.transform, "Notch" + step, new Vector2(0, -size.y * 0.5f + size.y * step / 5f), new Vector2(size.x + 14, 3), new Color(1, 1, 1, 0.18f));

        // The fill is a sibling of the well rather than its child, so it is placed by the same
        // canvas centre. It carries the PowerBar component and starts empty.
        var fill = Ui.Panel(root, name, centre, size, Palette.Title, cornerRadius: 16);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Vertical;
        fill.fillAmount = 0;
        fill.gameObject.AddComponent<AudioSource>();
        Ui.Label(root, name + "Caption", "POWER", centre + new Vector2(0, -size.y * 0.5f - 34), new Vector2(140, 40), 26, Palette.TextDim, bold: true);

        var bar = fill.gameObject.AddComponent<PowerBar>();
        bar.opponentPlayerManager = opponent;
        bar.isAI = isAI;
        // The last argument gives the tint's opacity at a time in seconds, before the fade is
        // applied. Freeze holds a steady 0.45, so the marbles stay visible through it.
        bar.freezeOpponent = Overlay(opponentBoard, name + "Freeze", FreezeState, AttackLength, FreezeColour, "FROZEN!", Palette.TextLight, static t => 0.45f);
        bar.freezeAnimationState = FreezeState;
        // Swings between 0.84 and 0.96, so the board is nearly hidden throughout.
        bar.obscureOpponent = Overlay(opponentBoard, name + "Obscure", ObscureState, AttackLength, ObscureColour, "?", Palette.TextDim,
            static t => 0.9f + 0.06f * MathF.Sin(t * 5f));
        bar.obscureAnimationState = ObscureState;
        // The absolute sine pulses between 0.22 and 0.34.
        bar.speedUpOpponent = Overlay(opponentBoard, name + "SpeedUp", SpeedUpState, AttackLength, SpeedUpColour, "SPEED UP!", Palette.TextLight,
            static t => 0.22f + 0.12f * MathF.Abs(MathF.Sin(t * 6f)));
        bar.speedUpAnimationState = SpeedUpState;
        // Flips between 0.3 and 0.12 every quarter second: t = 0.1 gives step 0 and 0.3, t = 0.3
        // gives step 1 and 0.12.
        bar.swapUpOpponent = Overlay(opponentBoard, name + "Swap", SwapState, kSwapLength, SwapColour, "SWAP!", Palette.TextLight,
            static t => (int)(t / 0.25f) % 2 == 0 ? 0.3f : 0.12f);
        bar.swapUpAnimationState = SwapState;
        bar.FreezeSoundEffect = Sounds.Freeze;
        bar.ObscureSoundEffect = Sounds.Obscure;
        bar.SpeedupSoundEffect = Sounds.SpeedUp;
        bar.FlashingSoundEffect = Sounds.SwapLoop;
        return bar;
    }

    /// <summary>A cover of the whole board: its tint's strength follows the clip, fading in and out at the ends.</summary>
    private static Animator Overlay(Transform board, string name, string state, float length, Color tint, string caption,
        Color captionColour, Func<float, float> alpha)
    {
        // Taken once, at build time, so the board must already have its size. Placing the cover at
        // half that size centres it only if the board's local origin is its bottom-left corner.
        var size = board.sizeDelta;
        var cover = Ui.Panel(board, name, size * 0.5f, size, tint with { a = 0 }, cornerRadius: 12);
        // A one-character caption, the obscure overlay's question mark, is drawn at 220 instead of
        // 72.
        var label = Ui.Label(cover.transform, "Caption", caption, new Vector2(0, 80), new Vector2(size.x, 120), caption.Length > 1 ? 72 : 220, captionColour, bold: true);
        label.shadowColor = new Color(0, 0, 0, 0.6f);
        var animator = cover.gameObject.AddComponent<Animator>();
        animator.AddState(new AnimationClip(state, length, (go, t) =>
        {
            // Rises over the first 0.25 seconds and falls over the last 0.4. In a 5-second clip, t
            // = 0.125 and t = 4.8 both give 0.5. A clip shorter than 0.65 seconds would never
            // reach full strength.
            float fade = Math.Clamp(MathF.Min(t / 0.25f, (length - t) / 0.4f), 0f, 1f);
            cover.color = tint with { a = alpha(t) * fade };
            label.color = captionColour with { a = fade };
            float pulse = 1f + 0.06f * MathF.Sin(t * 8f);
            label.transform.localScale = new Vector3(pulse, pulse, 1);
        }));
        // Hidden last, once the clip is in place; whoever starts the attack must activate the
        // object before calling Play.
        cover.gameObject.SetActive(false);
        return animator;
    }

    /// <summary>A player's score panel on the outer side.</summary>
    public static void Stats(Transform root, string name, Vector2 centre, PlayerManager manager, Color accent)
    {
        var panel = Ui.Panel(root, name + "Stats", centre, new Vector2(236, 260), Palette.Panel, cornerRadius: 32);
        panel.outlineColor = accent;
        panel.outlineWidth = 3;
        Ui.Label(panel.transform, "ScoreCaption", "SCORE", new Vector2(0, 70), new Vector2(220, 50), 34, Palette.TextDim, bold: true);
        manager.scoreObject = Ui.Label(panel.transform, "Score", "0", new Vector2(0, 5), new Vector2(230, 80), 56, Palette.TextLight, bold: true);
        // AIControlled is read once here, so it must be set on the manager before this call; a
        // later change leaves the text as it was.
        Ui.Label(panel.transform, "Who", manager.AIControlled ? "CPU" : "YOU", new Vector2(0, -80), new Vector2(220, 50), 34, accent, bold: true);
    }

    /// <summary>Between the boards: the title and both next pairs.</summary>
    public static void Centre(Transform root, Spawner one, Spawner two)
    {
        var vs = Ui.Label(root, "VsTitle", "VS", new Vector2(Canvas.ReferenceCentre.x, 930), new Vector2(300, 140), 110, Palette.Title, bold: true);
        vs.shadowColor = new Color(0.35f, 0.1f, 0.4f, 0.8f);
        // The two panels are 130 units apart and 116 wide, which leaves a gap of 14 around x =
        // 960.
        Next(root, "Player1Next", new Vector2(895, 700), one, Palette.TimeAttack);
        Next(root, "Player2Next", new Vector2(1025, 700), two, Palette.Versus);
    }

    private static void Next(Transform root, string name, Vector2 centre, Spawner spawner, Color accent)
    {
        var panel = Ui.Panel(root, name, centre, new Vector2(116, 250), Palette.Panel, cornerRadius: 28);
        panel.outlineColor = accent;
        panel.outlineWidth = 3;
        Ui.Label(panel.transform, "NextCaption", "NEXT", new Vector2(0, 95), new Vector2(110, 40), 26, Palette.TextDim, bold: true);
        // The top image is the upper marble of the waiting pair. Both start with sprite 0 and are
        // handed to the spawner.
        spawner.nextMarbleTop = MarbleLook.Follow(Ui.Panel(panel.transform, "NextMarbleTop", new Vector2(0, 30), new Vector2(76, 76), Color.white, sprite: MarbleSprites.For(0)));
        spawner.nextMarbleBottom = MarbleLook.Follow(Ui.Panel(panel.transform, "NextMarbleBottom", new Vector2(0, -50), new Vector2(76, 76), Color.white, sprite: MarbleSprites.For(0)));
    }
}

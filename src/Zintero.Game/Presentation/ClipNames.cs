/*
 * Numbers the slots by which AudioManager indexes its clip array, so each value must match where
 * the scene puts that clip.
 */
namespace Zintero.Game.Presentation;

/// <summary>The clip slots of the sound-effect player, in slot order.</summary>
public enum ClipNames
{
    ButtonPressedSound = 0,
    BadMarblesFallingSound = 1,
    BadMarblesLockingSound = 2,
    MarblesClearingSound = 3,
    MarblesDroppingSound = 4,
    MarblesFallingSound = 5,
    MarblesLockingSound = 6,
    PauseButtonPressedSound = 7,
    MarblesIntoGlassSound = 8,
    MarblesTurningSound = 9,
    GameStartSound = 10,
    GameLossSound = 11,
    GameWonSound = 12,
    ObscureSound = 13,
    FreezeSound = 14,
    FireBadMarblesSound = 15,
    ExplodingSound = 16,
    RankupSound = 17,
    ScoreCountingSound = 18,
    VSGameStart = 19,
    /// <summary>
    /// Sizes that array, so it must stay one above the last slot.
    /// </summary>
    Max = 20,
}

namespace Zintero.Game.Match;

/// <summary>
/// A versus player's power bar: bad marbles destroyed by this player's clears fill it, and a full bar
/// fires a random attack at the opponent's board.
/// </summary>
public class PowerBar : Component
{
    private static readonly HostStatic<int> s_barIncrement = new(20);

    /// <summary>One step of the bar; five steps fill it.</summary>
    public static int kBarIncrement { get => s_barIncrement.Value; set => s_barIncrement.Value = value; }

    public int currentValue;
    public int attacks;
    public PlayerManager? opponentPlayerManager;
    public bool effectTriggeredThisFrame;
    public bool isAI;

    public int GetAttackCount() => attacks;
}

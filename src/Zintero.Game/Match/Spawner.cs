using Zintero.Game.Flow;
using Zintero.Game.Presentation;
using Zintero.Platform;

namespace Zintero.Game.Match;

/// <summary>
/// Makes the marble pairs, holds the next pair at the spawn point with its preview, releases it when
/// the turn asks, and draws the landing ghosts of the active pair.
/// </summary>
public class Spawner : Component
{
    public Board? board;
    public Template? marblePrototype;
    public GameObject? AudioManagerReference;
    public List<Transform> positions = new();
    public int currentPositionIndex = 2;
    public Marble? controlMarble;
    public Marble? attachMarble;
    public Marble? previousControlMarble;
    public Marble? previousAttachMarble;
    public Image? nextMarbleBottom;
    public Image? nextMarbleTop;
    public Image? fakeMarbleTop;
    public Image? fakeMarbleBottom;
    public Transform? marbleParent;
    public int numberOfSpawns;
    public int qtyBeforeMarbleColourIncrease = 10;
    public Text? playerName;
    public bool AIControlled;
    /// <summary>The computer opponent on this object; absent until the opponent exists.</summary>
    public Component? AI;
    public bool speedUpBonusActive;
    public bool swapUpBonusActive;
    public float swapDuration = 0.25f;
    public float swapDelay;

    public bool AttemptToSpawnNewMarbles() => false;
    public void KillActiveMarbles() { }
    public void HideFakeMarbles(bool hide) { }
    public void SpeedUp(bool increaseSpeed) { }
    public void SwapUp(bool swap) { }
    public void SwapColours() { }
    public void SetPlayerName(string name) { if (playerName != null) playerName.text = name; }
    public bool GetAIControlled() => AIControlled;
    public void SetLowestColumnAsSpawnPosition() { if (board != null) currentPositionIndex = board.LowestColumnIndex(); }
    public void CreateRandomMarbles() { }
    public void ReleaseMarbles() { }
    public void SetNextVisuals() { }
    public void SetFakeMarblePositions() { }
}

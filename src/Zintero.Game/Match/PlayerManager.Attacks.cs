using System.Collections;

namespace Zintero.Game.Match;

// The receiving side of the opponent's attacks: freeze, speed-up and swap on this board.
public partial class PlayerManager
{
    public bool frozen;
    public bool spedUp;
    public bool swapUp;

    /// <summary>Holds every marble on the board now; marbles made later are not frozen.</summary>
    public void FreezePlay(float delay)
    {
        frozen = true;
        SetFrozen(true);
        StartCoroutine(RemoveBonus(delay));
    }

    public void SpeedUpPlay(float delay)
    {
        spedUp = true;
        if (spawnerReference != null) spawnerReference.SpeedUp(true);
        StartCoroutine(RemoveBonus(delay));
    }

    public void SwapUpPlay(float delay)
    {
        swapUp = true;
        if (spawnerReference != null)
        {
            spawnerReference.swapUpBonusActive = true;
            spawnerReference.swapDelay = spawnerReference.swapDuration;
        }
        StartCoroutine(RemoveBonus(delay));
    }

    /// <summary>
    /// Ends one attack in force when its time is up: freeze first, then speed-up, then swap,
    /// whichever attack started this routine.
    /// </summary>
    public IEnumerator RemoveBonus(float delay) =>
        ReusableRoutine.Next(ref _removeBonus, this, s_removeBonus, WaitForSeconds.Of(delay));

    // Started by every attack received; a second one is made (and kept) only while one is still waiting.
    private ReusableRoutine<PlayerManager>? _removeBonus;
    private static readonly Action<PlayerManager> s_removeBonus = static m => m.EndBonus();

    private void EndBonus()
    {
        if (frozen)
        {
            SetFrozen(false);
            frozen = false;
        }
        else if (spedUp)
        {
            if (spawnerReference != null) spawnerReference.speedUpBonusActive = false;
            spedUp = false;
        }
        else if (swapUp)
        {
            if (spawnerReference != null)
            {
                spawnerReference.swapUpBonusActive = false;
                spawnerReference.swapDelay = spawnerReference.swapDuration;
            }
            swapUp = false;
        }
    }

    private void SetFrozen(bool on)
    {
        CollectTiles();
        for (int i = 0; i < _tiles.Count; i++) _tiles[i].Freeze(on);
    }
}

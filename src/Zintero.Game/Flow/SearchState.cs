namespace Zintero.Game.Flow;

/// <summary>The stages of the versus opening: searching, the opponent's card, the battle-in countdown.</summary>
public enum SearchState
{
    SearchingForOpponent = 0,
    AwaitingPlayerResponse = 1,
    BattleIn = 2,
}

namespace Zintero.Game.Online;

/// <summary>
/// The online hub: one object for the whole run, tagged "GameCentre", carrying the
/// <see cref="AccountSystem"/>. Its sign-in, leaderboard, achievement and medal entry points come
/// with the online work.
/// </summary>
public partial class GameCentre : Component
{
}

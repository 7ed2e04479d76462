namespace Zintero.Game.Online;

/// <summary>
/// One leaderboard request as it was made: the display page asked for, whether it is a look-ahead,
/// whether a look-ahead should follow it, and its place in the order of requests.
/// </summary>
public sealed record LeaderboardFetch(int Page, bool LookAhead, bool FollowWithLookAhead, int Serial);

/*
 * Holds one player's ranked score as an immutable record, compared by value.
 */
namespace Zintero.Backend.Data;

public sealed record ScoreEntry(long Rank, string UserName, string DisplayName, long Score);

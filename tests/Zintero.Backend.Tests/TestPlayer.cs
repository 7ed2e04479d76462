/*
 * Carries one test player's id, login secret and session token together.
 */
namespace Zintero.Backend.Tests;

public sealed record TestPlayer(string Id, string Secret, string Token);

/*
 * Pairs a player data key with the JSON object stored under it.
 */
using System.Text.Json.Nodes;

namespace Zintero.Platform.Backend;

public sealed record PlayerDataEntry(string Key, JsonObject Value);

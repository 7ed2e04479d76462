/*
 * Pairs a data key with its value, always a JSON object.
 */
using System.Text.Json.Nodes;

namespace Zintero.Contract;

public sealed record PlayerDataItem(string Key, JsonObject Value);

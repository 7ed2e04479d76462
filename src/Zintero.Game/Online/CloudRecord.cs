using System.Text.Json.Nodes;
using Zintero.Game.Flow;

namespace Zintero.Game.Online;

/// <summary>
/// The cloud copy of the player record: the data entry "cdata" with the name, the statistics, the
/// achievement flags and the medal counts. A download is checked whole before any of it is stored:
/// a record that does not read changes nothing, a member it lacks keeps the local values, and an
/// empty name is never stored (an empty name is what marks a first run).
/// </summary>
public sealed class CloudRecord
{
    public const string DataKey = "cdata";
    public const string NameMember = "cname";
    public const string ScoresMember = "Scores";
    public const string AchieveMember = "Achieve";
    public const string MedalsMember = "Medals";

    /// <summary>The statistics by position in "Scores".</summary>
    public static readonly string[] ScoreKeys =
    {
        PlayerRecord.PlayerRank, PlayerRecord.PlayerScore, PlayerRecord.GamesPlayed, PlayerRecord.GamesWon,
        PlayerRecord.HighScore, PlayerRecord.LastGame_Score, PlayerRecord.LastGame_Chains, PlayerRecord.LastGame_Attacks,
        PlayerRecord.FreezeBonusTriggered, PlayerRecord.ObscureBonusTriggered, PlayerRecord.SpeedUpBonusTriggered,
        PlayerRecord.SwapUpBonusTriggered, PlayerRecord.TutorialPlayedBefore, PlayerRecord.PlayedTutorialBefore,
    };

    /// <summary>The name, or null when the record carries none that can be used.</summary>
    public string? Name { get; private init; }
    public int[]? Scores { get; private init; }
    public int[]? Achieve { get; private init; }
    public int[]? Medals { get; private init; }

    /// <summary>The record as the store holds it now, with every medal.</summary>
    public static JsonObject Build(KeyValueStore store)
    {
        var scores = new JsonArray();
        foreach (var key in ScoreKeys) scores.Add(store.GetInt(key));
        var achieve = new JsonArray();
        for (int i = 0; i < PlayerRecord.kAchievementCount; i++) achieve.Add(store.GetInt(PlayerRecord.AchieveKey(i)));
        var medals = new JsonArray();
        for (int i = 0; i < PlayerRecord.kMedalCount; i++) medals.Add(store.GetInt(PlayerRecord.MedalKey(i)));
        return new JsonObject
        {
            [NameMember] = store.GetString(PlayerRecord.PlayerName),
            [ScoresMember] = scores,
            [AchieveMember] = achieve,
            [MedalsMember] = medals,
        };
    }

    /// <summary>Reads a downloaded record; null with the reason when it cannot be used at all.</summary>
    public static CloudRecord? Read(JsonObject value, out string? problem)
    {
        problem = null;
        string? name = null;
        if (value.TryGetPropertyValue(NameMember, out var nameNode) && nameNode is not null)
        {
            if (nameNode is not JsonValue v || !v.TryGetValue(out string? text))
            {
                problem = "\"cname\" is not a text";
                return null;
            }
            if (!string.IsNullOrWhiteSpace(text)) name = text;
        }
        if (!List(value, ScoresMember, ScoreKeys.Length, out var scores, ref problem)
            || !List(value, AchieveMember, PlayerRecord.kAchievementCount, out var achieve, ref problem)
            || !List(value, MedalsMember, PlayerRecord.kMedalCount, out var medals, ref problem))
            return null;
        if (scores is { Length: > 0 } && scores[0] > RankDetails.kMaxRank)
        {
            problem = "\"Scores\" holds rank " + scores[0];
            return null;
        }
        return new CloudRecord { Name = name, Scores = scores, Achieve = achieve, Medals = medals };
    }

    // A list of whole numbers from 0 up; entries past the ones the game keeps are ignored.
    private static bool List(JsonObject value, string member, int max, out int[]? list, ref string? problem)
    {
        list = null;
        if (!value.TryGetPropertyValue(member, out var node) || node is null) return true;
        if (node is not JsonArray array)
        {
            problem = "\"" + member + "\" is not a list";
            return false;
        }
        var read = new int[Math.Min(array.Count, max)];
        for (int i = 0; i < read.Length; i++)
        {
            if (array[i] is not JsonValue item || !item.TryGetValue(out int n) || n < 0)
            {
                problem = "\"" + member + "\" entry " + i + " is not a whole number from 0 up";
                return false;
            }
            read[i] = n;
        }
        list = read;
        return true;
    }
}

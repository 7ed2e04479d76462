using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Flow;

/// <summary>
/// A seeded game with the computer on both boards, played headless to the end, must give the
/// stored winner, scores and final boards. Planning, steering, garbage and attacks all show up
/// here; when a change is intended, run once with ZINTERO_UPDATE_GOLDEN=1 and review the new file.
/// </summary>
public class VersusGoldenTests
{
    [Fact]
    public void A_seeded_computer_against_computer_game_ends_as_stored()
    {
        var game = new VersusGame(seed: 7, computerVsComputer: true).Started();
        Assert.True(game.Host.StepUntil(() => !GameManager.IsGameActive(), 60 * 60 * 20));

        string actual = Describe(game);
        string path = GoldenPath();
        if (Environment.GetEnvironmentVariable("ZINTERO_UPDATE_GOLDEN") == "1") File.WriteAllText(path, actual);
        Assert.True(File.Exists(path), $"no stored game at {path}; this game gave:\n{actual}");
        Assert.Equal(File.ReadAllText(path).ReplaceLineEndings("\n"), actual);
    }

    internal static string Describe(VersusGame game)
    {
        var one = game.Human.boardReference!;
        var two = game.Computer.boardReference!;
        var text = new StringBuilder();
        text.Append("winner ").Append(one.boardAlive ? "player 1" : "player 2").Append('\n');
        text.Append("scores ").Append(game.Human.score.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(game.Computer.score.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("attacks ").Append(game.HumanBar.GetAttackCount().ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(game.ComputerBar.GetAttackCount().ToString(CultureInfo.InvariantCulture)).Append('\n');
        var left = Picture(one);
        var right = Picture(two);
        for (int i = 0; i < left.Count; i++) text.Append(left[i]).Append("   ").Append(right[i]).Append('\n');
        return text.ToString();
    }

    /// <summary>One letter per cell, top row first: W B R G Y P T for colours, K bad marble, '#' ground, '.' empty.</summary>
    internal static List<string> Picture(Board board)
    {
        var rows = new List<string>();
        for (int h = Board.kBoardHeight - 1; h >= 0; h--)
        {
            var line = new StringBuilder();
            for (int w = 0; w < Board.kBoardWidth; w++)
                line.Append(board.GetTileAt(h, w) is { } t ? "WBRGYPTK#."[(int)t.GetID()] : '.');
            rows.Add(line.ToString());
        }
        return rows;
    }

    private static string GoldenPath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Golden", "versus-computer-seed-7.txt");
}

using System.Runtime.CompilerServices;
using System.Text;
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Flow;

/// <summary>
/// A seeded time-attack game played with a fixed list of touches must end on the stored board and
/// score. Any change to the turn loop, spawning, control, groups or scoring shows up here; when such
/// a change is intended, run once with ZINTERO_UPDATE_GOLDEN=1 and review the new file.
/// </summary>
public class GoldenRunTests
{
    // Per pair: the column to drag it to, and whether to tap it round once first.
    private static readonly (int column, bool turn)[] Moves =
    [
        (0, false), (1, true), (5, false), (4, true), (3, false), (0, true), (2, false), (5, true),
        (1, false), (4, false), (3, true), (2, true), (0, false), (5, false), (1, true), (4, true),
        (2, false), (3, false), (0, true), (5, true), (1, false), (2, true), (4, false), (3, true),
    ];

    [Fact]
    public void A_seeded_game_with_recorded_touches_ends_on_the_stored_board_and_score()
    {
        var game = new OnePlayerGame().Released();
        var host = game.Host;
        var log = new StringBuilder();
        Marble? last = null;
        foreach (var (column, turn) in Moves)
        {
            if (!host.StepUntil(() => !GameManager.IsGameActive() || (game.Spawner.previousControlMarble is { } c && c != last), 60 * 30)) break;
            if (!GameManager.IsGameActive()) break;
            last = game.Control;
            host.Step();
            if (turn) host.Tap(new Vector2(1500, 540));
            game.Settle();
            int from = OnePlayerGame.ColumnOf(game.Control);
            for (int i = 0; i < Math.Abs(column - from); i++)
            {
                var start = new Vector2(900, 600);
                host.Drag(start, start + new Vector2(Math.Sign(column - from) * 60, 0), frames: 4);
                game.Settle();
            }
            host.Drag(new Vector2(900, 700), new Vector2(900, 450), frames: 3);
            log.Append(game.Manager.score).Append(' ');
        }
        host.StepUntil(() => !GameManager.IsGameActive(), 60 * 60);

        string actual = $"score {game.Manager.score}\nafter each pair {log.ToString().TrimEnd()}\n{Picture(game.Board)}\n";
        string path = GoldenPath();
        if (Environment.GetEnvironmentVariable("ZINTERO_UPDATE_GOLDEN") == "1") File.WriteAllText(path, actual);
        Assert.True(File.Exists(path), $"no stored run at {path}; this run gave:\n{actual}");
        Assert.Equal(File.ReadAllText(path).ReplaceLineEndings("\n"), actual);
    }

    /// <summary>One letter per cell, top row first: the colour's first letter, '#' ground, '.' empty.</summary>
    private static string Picture(Board board)
    {
        var rows = new List<string>();
        for (int h = Board.kBoardHeight - 1; h >= 0; h--)
        {
            var line = new StringBuilder();
            for (int w = 0; w < Board.kBoardWidth; w++)
                line.Append(board.GetTileAt(h, w) switch
                {
                    null => '.',
                    { } t when t.GetID() == TileID.Ground => '#',
                    { } t => t.GetID().ToString()[0],
                });
            rows.Add(line.ToString());
        }
        return string.Join("\n", rows);
    }

    private static string GoldenPath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Golden", "time-attack-seed-1.txt");
}

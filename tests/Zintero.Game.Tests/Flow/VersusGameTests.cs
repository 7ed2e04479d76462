using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Flow;

public class VersusGameTests
{
    [Fact]
    public void Explore()
    {
        var game = new VersusGame(computerVsComputer: true).Started();
        game.Host.StepUntil(() => !GameManager.IsGameActive(), 60 * 600);
        Console.WriteLine($"t={game.Host.Engine.time} p1={game.Human.score} p2={game.Computer.score} alive1={game.Human.boardReference!.boardAlive} alive2={game.Computer.boardReference!.boardAlive}");
        foreach (var l in game.Host.ErrorLines.Take(10)) Console.WriteLine("ERR " + l);
    }
}

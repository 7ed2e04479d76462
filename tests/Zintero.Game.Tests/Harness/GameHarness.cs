using Zintero.Game;
using Zintero.Game.Flow;

namespace Zintero.Game.Tests.Harness;

/// <summary>
/// Boots a real scene of the game headless. Copy the example in HarnessExampleTests to start a new
/// scenario: boot, script input and random draws, step frames, then read objects, log and sounds.
/// </summary>
public static class GameHarness
{
    /// <param name="scene">scene name, e.g. "MainMenuScene"</param>
    /// <param name="seed">seed of the random source behind any scripted draws</param>
    /// <param name="dataFolder">a folder for the store file; null keeps it in memory</param>
    public static HeadlessHost Boot(string scene, int seed = 1, string? dataFolder = null, Action<HeadlessHost>? beforeLoad = null)
    {
        var host = new HeadlessHost(GameStart.Prepare, seed, dataFolder: dataFolder);
        beforeLoad?.Invoke(host);
        host.LoadScene(scene);
        host.Step();
        return host;
    }

    /// <summary>A player who has been here before: named, consent given, tutorial seen. The menu opens on its modes.</summary>
    public static void ReturningPlayer(HeadlessHost host)
    {
        host.Engine.Store.SetString(PlayerRecord.PlayerName, "Marble");
        host.Engine.Store.SetString(PlayerRecord.AcceptedPolicy, "YES");
        host.Engine.Store.SetInt(PlayerRecord.PlayedTutorialBefore, 1);
    }
}

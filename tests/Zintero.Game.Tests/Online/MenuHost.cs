using Zintero.Game.Flow;
using Zintero.Game.Online;
using Zintero.Game.Presentation;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;
using Zintero.Platform.Backend;

namespace Zintero.Game.Tests.Online;

/// <summary>The real menu scene, headless, with a player record set up before it loads.</summary>
public sealed class MenuHost
{
    public HeadlessHost Host { get; }

    private MenuHost(HeadlessHost host) { Host = host; }

    /// <param name="name">the stored player name; "" is a first run</param>
    /// <param name="accepted">whether consent is stored</param>
    /// <param name="dataFolder">a folder for the store file; null keeps it in memory</param>
    public static MenuHost Boot(string name = "", bool accepted = true, Action<HeadlessHost>? before = null, string? dataFolder = null)
    {
        var host = GameHarness.Boot(SceneNames.MainMenu, dataFolder: dataFolder, beforeLoad: h =>
        {
            if (name.Length > 0) h.Engine.Store.SetString(PlayerRecord.PlayerName, name);
            if (accepted) h.Engine.Store.SetString(PlayerRecord.AcceptedPolicy, "YES");
            before?.Invoke(h);
        });
        return new MenuHost(host);
    }

    public MainMenu Menu => Host.FindWithTag(Tags.MainMenu)!.GetComponent<MainMenu>()!;
    public GameCentre Hub => Host.FindWithTag(Tags.GameCentre)!.GetComponent<GameCentre>()!;
    public AccountSystem Account => Hub.LookUpAccountSystem()!;
    public ChillConnectLoginPopdown Popdown => Account.cclp!;
    public InMemoryBackend Backend => Host.Backend;
    public MemorySecureStorage Secure => Host.SecureStorage;
    public KeyValueStore Store => Host.Engine.Store;
    public AdsController Ads => Host.Find<AdsController>()!;

    public void Settle(int frames = 12) => Host.Step(frames);

    public string Secret(string key) => Secure.Read(key) ?? "";

    /// <summary>The texts of the pop-down, header and message.</summary>
    public (string Head, string Info) Said => (Popdown.headerText!.text, Popdown.infoText!.text);

    public GameObject Named(string name) => Host.FindByName(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public void Click(string name) => Host.Click(Named(name));

    public void TypeInto(string field, string text)
    {
        Click(field);
        Host.Type(text);
        Host.Step();
    }

    public bool Showing(string name) => Host.FindByName(name) is not null;
}

using Zintero.Game.Content;
using Zintero.Game.Online;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>
/// The objects the menu scene brings that live for the whole run: the online hub with its login
/// pop-down, and the advert controller. A later copy destroys itself.
/// </summary>
public static class HubBuilder
{
    public const int PopdownSortingOrder = 50;

    public static GameCentre CreateHub(Engine engine)
    {
        var go = new GameObject(engine, "GameCentre") { tag = Tags.GameCentre };
        // The hub is a canvas of its own above every scene's, for the login pop-down it carries.
        go.AddComponent<Canvas>().sortingOrder = PopdownSortingOrder;
        var hub = go.AddComponent<GameCentre>();
        var account = go.AddComponent<AccountSystem>();
        hub.accountSystem = account;
        account.cclp = CreatePopdown(go.transform);
        return hub;
    }

    public static AdsController CreateAds(Engine engine) => new GameObject(engine, "AdsController").AddComponent<AdsController>();

    /// <summary>The login message panel, resting just above the window's top edge.</summary>
    private static ChillConnectLoginPopdown CreatePopdown(Transform hub)
    {
        var panel = Ui.Panel(hub, "LoginPopdown", Vector2.zero, new Vector2(900, 210), Color.Hex(0x1B1446, 0.96f), cornerRadius: 30);
        panel.outlineColor = Palette.Title.WithAlpha(0.8f);
        panel.outlineWidth = 4;
        var t = panel.transform;
        t.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        t.pivot = new Vector2(0.5f, 0);
        t.anchoredPosition = Vector2.zero;
        var head = Ui.Label(t, "PopdownHeader", "", new Vector2(0, 160), new Vector2(860, 60), 40, Palette.Title, bold: true);
        var info = Ui.Label(t, "PopdownInfo", "", new Vector2(0, 75), new Vector2(860, 110), 36, Palette.TextLight);
        var popdown = panel.gameObject.AddComponent<ChillConnectLoginPopdown>();
        popdown.r = t;
        popdown.headerText = head;
        popdown.infoText = info;
        return popdown;
    }
}

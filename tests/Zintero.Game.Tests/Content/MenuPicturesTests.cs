using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Content;

public class MenuPicturesTests
{
    // A picture the menu holds that is neither painted ahead nor painted when first drawn is
    // painted on the main thread while the menu is built, in front of the first frame.
    [Fact]
    public void Every_picture_the_menu_is_built_with_is_painted_ahead_or_when_first_drawn()
    {
        var ahead = MainMenuSceneBuilder.Pictures().Select(p => p()).ToHashSet();
        var host = GameHarness.Boot(SceneNames.MainMenu);

        var held = host.Engine.Roots
            .SelectMany(r => r.GetComponentsInChildren<Image>(includeInactive: true))
            .Select(i => i.sprite).OfType<Sprite>().Distinct().ToList();
        Assert.Contains(held, ahead.Contains);
        Assert.Empty(held.Where(s => !ahead.Contains(s) && !s.IsDeferred).Select(s => s.name));
    }
}

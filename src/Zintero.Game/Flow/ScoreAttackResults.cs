using Zintero.Game.Presentation;
using Zintero.Game.Scenes;

namespace Zintero.Game.Flow;

/// <summary>The buttons of the one-player results screen: play again and quit; its opening may bring the banner back.</summary>
public class ScoreAttackResults : Component
{
    protected override void OnEnable() => showAd();

    /// <summary>The advert frequency step, once each time the screen opens.</summary>
    public static void showAd() => AdsController.showAd("ad count = ");

    /// <summary>Starts a fresh game of the mode just played (time attack unless this is endurance).</summary>
    public void PlayAgain()
    {
        var scene = engine.ActiveScene == SceneNames.Endurance ? SceneNames.Endurance : SceneNames.OnePlayer;
        engine.LoadScene(scene);
    }

    public void Quit()
    {
        AdsController.HideBannerIfAny();
        engine.LoadScene(SceneNames.MainMenu);
    }
}

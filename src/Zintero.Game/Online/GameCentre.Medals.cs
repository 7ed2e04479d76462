using Zintero.Game.Rewards;
using Zintero.Game.Scenes;

namespace Zintero.Game.Online;

// The hub's medal entry points, used by the main menu and the rank panel.
public partial class GameCentre
{
    /// <summary>Fills the medal table with each medal's count and opens it.</summary>
    public void showMedals()
    {
        var table = engine.FindWithTag(Tags.MedalControl)?.GetComponent<MedalTableControl>();
        if (table == null)
        {
            Debug.LogError("No medal table in this scene");
            return;
        }
        table.Fill();
    }

    /// <summary>Refreshes the menu's count of distinct medals won.</summary>
    public void setMedalCount()
    {
        var controller = engine.FindWithTag(Tags.Medals)?.GetComponent<MedalController>();
        if (controller != null) controller.setMedalCount();
    }
}

namespace Zintero.Game.Flow;

/// <summary>The tutorial's pages, one shown at a time; the last page's button enters the game.</summary>
public class TutorialPages : Component
{
    public List<GameObject> pages = new();
    /// <summary>Each page's forward button, which takes the keyboard focus when the page shows.</summary>
    public List<Button> forwardButtons = new();
    public FocusScope? focusScope;
    public int current;

    public void ShowPage(int index)
    {
        if (pages.Count == 0) return;
        current = Math.Clamp(index, 0, pages.Count - 1);
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == current);
        if (focusScope != null && current < forwardButtons.Count) focusScope.firstSelected = forwardButtons[current];
    }

    public void NextPage() => ShowPage(current + 1);
    public void PreviousPage() => ShowPage(current - 1);
}

namespace Zintero.Game.Scenes;

/// <summary>The tags the code looks objects up by; the scenes give them to those objects.</summary>
public static class Tags
{
    public const string GameCentre = "GameCentre";
    public const string Medals = "Medals";
}

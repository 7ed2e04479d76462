namespace Zintero.Game.Tests.Rendering;

/// <summary>Reading a display list: the commands an object asked for, and their texts.</summary>
public static class Drawn
{
    public static List<DrawCommand> By(DisplayList list, GameObject owner, DrawKind? kind = null)
    {
        var found = new List<DrawCommand>();
        foreach (var c in list.Commands)
            if (ReferenceEquals(c.Owner, owner) && (kind is null || c.Kind == kind)) found.Add(c);
        return found;
    }

    /// <summary>The lines of text an object shows (its shadow copies left out).</summary>
    public static List<string> Lines(DisplayList list, GameObject owner, Color colour) =>
        By(list, owner, DrawKind.Text).Where(c => c.Color == colour).Select(c => c.Text!).ToList();

    public static Image Box(Transform? parent, string name, Vector2 position, Vector2 size, Color colour)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.sizeDelta = size;
        var image = go.AddComponent<Image>();
        image.color = colour;
        return image;
    }
}

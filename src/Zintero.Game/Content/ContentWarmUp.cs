using System.Reflection;

namespace Zintero.Game.Content;

/// <summary>
/// Paints the procedural pictures on the thread pool, many at once, so a program that starts this
/// first finds them ready when its first scene asks, instead of painting them one by one on the
/// main thread. A picture needed before its painter has run is painted there as ever (each is a
/// thread-safe lazy value, built once).
/// </summary>
public static class ContentWarmUp
{
    /// <summary>Paints the pictures scenes are built with, and the medal on the menu's medal button, which the first menu frame draws.</summary>
    public static Task Begin() => Task.WhenAll(Fields<Lazy<Sprite>>().Select(p => (Task)Task.Run(() => p.Value))
        .Append(Task.Run(() => MedalPictures.For(Rewards.MedalController.MEDAL_MATCH_4_RED).pixels)));

    /// <summary>
    /// Paints only these pictures, each on its own task: a start scene's own, when the rest can
    /// wait for <see cref="BeginDeferred"/> instead of taking cores from the first frame.
    /// </summary>
    public static Task Begin(IEnumerable<Func<Sprite>> pictures) =>
        Task.WhenAll(pictures.Select(p => Task.Run(() => p().pixels)));

    /// <summary>
    /// Paints every picture not painted yet: those scenes are built with and those that wait until
    /// they are first drawn (medals, badges), so a later scene or panel does not stall; started
    /// once the first frame is up, so they do not delay it. One after another on one thread, so
    /// the frames drawn meanwhile keep their share of a busy machine.
    /// </summary>
    public static Task BeginDeferred() => Task.Run(() =>
    {
        foreach (var picture in Fields<Lazy<Sprite>>()) _ = picture.Value;
        foreach (var picture in Fields<Sprite>()) _ = picture.pixels;
    });

    /// <summary>The content classes' static values of this type, single or in arrays.</summary>
    private static List<T> Fields<T>()
    {
        var found = new List<T>();
        foreach (var type in typeof(ContentWarmUp).Assembly.GetTypes())
        {
            if (type.Namespace != typeof(ContentWarmUp).Namespace) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
            {
                switch (field.GetValue(null))
                {
                    case T one: found.Add(one); break;
                    case T[] many: found.AddRange(many); break;
                }
            }
        }
        return found;
    }
}

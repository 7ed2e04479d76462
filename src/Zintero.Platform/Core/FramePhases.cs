using System.Collections.Concurrent;
using System.Reflection;

namespace Zintero.Platform.Core;

/// <summary>Which per-frame calls a component type has its own body for; looked up once per type.</summary>
internal static class FramePhases
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool lateUpdate, bool lateOnRequest)> s_byType = new();

    public static (bool update, bool lateUpdate, bool lateOnRequest) Of(Type type) =>
        s_byType.GetOrAdd(type, static t =>
        {
            bool late = Overrides(t, nameof(Component.LateUpdate));
            bool onRequest = late && t.IsDefined(typeof(LateUpdateOnRequestAttribute), inherit: true);
            return (Overrides(t, nameof(Component.Update)), late && !onRequest, onRequest);
        });

    // Walks up from the type to the first declaration of the name: an override below Component
    // means the phase has work; reaching Component's own empty body means it has none.
    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}

namespace Zintero.Platform.Core;

/// <summary>
/// A component type whose <c>LateUpdate</c> only has work after something it follows has changed.
/// Its components are not walked every frame: each runs its after-frame step in the frames it
/// asked for one (<see cref="Component.RequestLateUpdate"/>), after the other components' steps,
/// in creation order. Each also gets one when it is enabled and after any change to the store.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class LateUpdateOnRequestAttribute : Attribute;

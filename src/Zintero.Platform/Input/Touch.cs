/*
 * Value-type record of one contact, whose phase InputState.TryGetPointer turns into press flags.
 */
namespace Zintero.Platform.Input;

public struct Touch
{
    public TouchPhase phase;
    public Vector2 position;
    public int fingerId;
}

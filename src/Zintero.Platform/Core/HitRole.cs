namespace Zintero.Platform.Core;

/// <summary>What a component is to a press's hit test, fixed when it is made, so the test needs no type checks.</summary>
[Flags]
internal enum HitRole : byte
{
    None = 0,
    Control = 1,
    Graphic = 2,
    Group = 4,
    List = 8,
}

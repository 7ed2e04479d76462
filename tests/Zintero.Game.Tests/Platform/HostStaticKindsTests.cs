
/*
 * Writes three HostStatic values of different types on one host before reading any back, so a slot
 * shared between them would show up as a wrong value.
 */
namespace Zintero.Game.Tests.Platform;

public class HostStaticKindsTests
{
    [Fact]
    public void Values_of_different_types_keep_their_own_slots()
    {
        var host = new HeadlessHost();
        var speed = new HostStatic<float>(70f);
        var flag = new HostStatic<bool>(false);
        var name = new HostStatic<string>("");

        speed.Value = 85f;
        flag.Value = true;
        name.Value = "x";

        Assert.Equal(85f, speed.Value);
        Assert.True(flag.Value);
        Assert.Equal("x", name.Value);
    }
}

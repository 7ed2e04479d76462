namespace Zintero.Desktop.Tests;

public sealed class MipChainTests
{
    // GL takes a mipmapped texture only with every level down to 1×1, each side halved and rounded down.
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(128, 128, 8, (128 * 128 + 64 * 64 + 32 * 32 + 16 * 16 + 8 * 8 + 4 * 4 + 2 * 2 + 1) * 4)]
    [InlineData(5, 3, 3, (15 + 2 + 1) * 4)]
    [InlineData(1, 4, 3, (4 + 2 + 1) * 4)]
    public void The_chain_has_every_level_down_to_one_texel(int width, int height, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        Assert.Equal(bytes, MipChain.Build(new byte[width * height * 4], width, height).Length);
    }

    [Fact]
    public void Each_level_averages_two_by_two_texels_rounded_and_an_odd_side_drops_its_last_texel()
    {
        // 3×2: the first column pair averages; the third column is left out.
        byte[] pixels =
        [
            0, 10, 255, 255,   1, 20, 255, 255,   99, 99, 99, 99,
            2, 30, 0, 255,     2, 41, 0, 0,       99, 99, 99, 99,
        ];
        var chain = MipChain.Build(pixels, 3, 2);
        Assert.Equal(pixels, chain[..24]);
        Assert.Equal(new byte[] { 1, 25, 128, 191 }, chain[24..]);
    }
}

/*
 * Pins what Sprite.Deferred promises: the painter runs once, at the first read of the pixels from
 * whichever thread, and must deliver the size announced beforehand.
 */
namespace Zintero.Game.Tests.Platform;

public class DeferredSpriteTests
{
    [Fact]
    public void A_deferred_sprite_paints_once_at_its_first_pixel_read_even_when_read_from_many_threads()
    {
        int paints = 0;
        var sprite = Sprite.Deferred("late", 2, 1, () =>
        {
            // A plain increment could lose counts if several threads painted together, and so hide
            // the failure.
            Interlocked.Increment(ref paints);
            return new Sprite("late", 2, 1, [1, 2, 3, 4, 5, 6, 7, 8]);
        });

        // Name and size are known without painting: a scene can hold the sprite for free.
        Assert.Equal(("late", 2, 1), (sprite.name, sprite.width, sprite.height));
        Assert.False(sprite.IsPainted);
        Assert.Equal(0, paints);

        // Two by one pixels at four bytes each make 8, so index 4 below is the second pixel's
        // first byte.
        Parallel.For(0, 8, _ => Assert.Equal(8, sprite.pixels.Length));
        Assert.Equal(1, paints);
        Assert.True(sprite.IsPainted);
        Assert.Equal(5, sprite.pixels[4]);
    }

    [Fact]
    public void A_deferred_sprite_painted_at_another_size_than_it_promised_is_an_error_not_a_torn_picture()
    {
        var sprite = Sprite.Deferred("wrong", 2, 2, () => new Sprite("wrong", 1, 1, [0, 0, 0, 0]));

        var e = Assert.Throws<InvalidOperationException>(() => sprite.pixels);
        Assert.Contains("'wrong' was painted 1x1, not 2x2", e.Message);
    }
}

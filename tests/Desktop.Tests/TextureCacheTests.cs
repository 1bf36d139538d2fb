using PageLife.Engine;

namespace PageLife.Desktop.Tests;

public class TextureCacheTests
{
    [Fact]
    public void A_texture_is_made_once_per_picture_and_unloaded_when_the_picture_is_released_or_idle()
    {
        var uploads = new List<long>();
        var unloads = new List<long>();
        using var cache = new TextureCache<long>(p => { uploads.Add(p.Id); return p.Id; }, unloads.Add, idleFrames: 10);
        var kept = Picture.Solid(1, 1, Colour.White);
        var released = Picture.Solid(1, 1, Colour.White);

        Assert.True(cache.TryGet(kept, 1, out _));
        Assert.True(cache.TryGet(kept, 2, out _));
        Assert.True(cache.TryGet(released, 2, out _));
        Assert.Equal([kept.Id, released.Id], uploads);

        released.Release();
        Assert.False(cache.TryGet(released, 3, out _));
        cache.Sweep(3);
        Assert.Equal([released.Id], unloads);
        Assert.Equal(1, cache.Count);

        cache.Sweep(12);
        Assert.Equal(1, cache.Count);
        cache.Sweep(13);
        Assert.Equal(0, cache.Count);
        Assert.Equal([released.Id, kept.Id], unloads);
    }

    [Fact]
    public void A_new_picture_of_a_released_ones_size_takes_over_its_texture_and_another_size_gets_its_own()
    {
        var uploads = new List<long>();
        var unloads = new List<long>();
        var refills = new List<(long Texture, long Picture)>();
        using var cache = new TextureCache<long>(p => { uploads.Add(p.Id); return p.Id; }, unloads.Add,
            refill: (texture, p) =>
            {
                if (p.Width != 2)
                    return false;
                refills.Add((texture, p.Id));
                return true;
            });
        var first = Picture.Solid(2, 2, Colour.White);
        Assert.True(cache.TryGet(first, 1, out _));

        var second = Picture.Solid(2, 2, Colour.White);
        first.Release();
        Assert.True(cache.TryGet(second, 2, out var texture));
        Assert.Equal(first.Id, texture);
        Assert.Equal([(first.Id, second.Id)], refills);
        cache.Sweep(2);
        Assert.Empty(unloads);
        Assert.Equal(1, cache.Count);

        var wide = Picture.Solid(3, 2, Colour.White);
        second.Release();
        Assert.True(cache.TryGet(wide, 3, out texture));
        Assert.Equal(wide.Id, texture);
        cache.Sweep(3);
        Assert.Equal([first.Id], unloads);
        Assert.Equal([first.Id, wide.Id], uploads);
    }
}

/*
 * Checks when TextureCache uploads, reuses, refuses and unloads textures, without a graphics
 * device. The cache is given delegates that note their calls and use the picture's id as the
 * texture, so the lists show which picture caused what and in which order. Frame numbers are
 * passed in by the tests, so idle time and the per-frame upload limit are worked through without
 * waiting.
 */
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
        // A released picture is refused at once, but its texture is unloaded in the next Sweep.
        Assert.False(cache.TryGet(released, 3, out _));
        cache.Sweep(3);
        Assert.Equal([released.Id], unloads);
        Assert.Equal(1, cache.Count);

        // The kept picture was last asked for in frame 2. In frame 12 it has been idle for 10
        // frames, which idleFrames still allows; in frame 13 it is 11, and the texture goes.
        cache.Sweep(12);
        Assert.Equal(1, cache.Count);
        cache.Sweep(13);
        Assert.Equal(0, cache.Count);
        Assert.Equal([released.Id, kept.Id], unloads);
    }

    [Fact]
    public void A_downloaded_picture_released_just_before_its_upload_reads_it_gets_no_texture()
    {
        using var bitmap = new SkiaSharp.SKBitmap(8, 8);
        using var png = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        var picture = (Picture)new PictureDecoder(budget: new PictureBudget(1 << 20, 1 << 20)).DecodeSpan(png.AsSpan(), "test");
        var uploads = 0;
        // As if another thread released the picture between the cache's check and the upload's read of the pixels.
        using var cache = new TextureCache<long>(p =>
        {
            p.Release();
            // The pixels are already released here, so the lease has to throw; that is why uploads
            // stays 0. The cache must turn the failure into a plain false and keep no entry.
            using var lease = p.LeasePixels();
            uploads++;
            return p.Id;
        }, _ => { });

        Assert.False(cache.TryGet(picture, 1, out _));
        Assert.Equal((0, 0), (uploads, cache.Count));
        // Asking again in a later frame must fail in the same quiet way.
        Assert.False(cache.TryGet(picture, 2, out _));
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
                // Returning false refuses the old texture, which leaves the cache to upload a new
                // one. Here textures for pictures 2 wide can be filled again.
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
        // The texture still bears the first picture's id, as it was made for that one and then
        // refilled with the second's pixels.
        Assert.Equal(first.Id, texture);
        Assert.Equal([(first.Id, second.Id)], refills);
        cache.Sweep(2);
        // The texture now belongs to the second picture, so releasing the first must not unload
        // it.
        Assert.Empty(unloads);
        Assert.Equal(1, cache.Count);

        var wide = Picture.Solid(3, 2, Colour.White);
        second.Release();
        Assert.True(cache.TryGet(wide, 3, out texture));
        Assert.Equal(wide.Id, texture);
        cache.Sweep(3);
        // The unloaded id is the first picture's, though the second was the last to use that
        // texture.
        Assert.Equal([first.Id], unloads);
        Assert.Equal([first.Id, wide.Id], uploads);
    }

    [Fact]
    public void At_most_one_large_picture_is_uploaded_a_frame_and_small_ones_never_wait()
    {
        var uploads = new List<(long Frame, long Picture)>();
        // The upload delegate captures this variable, so each entry records the frame the loop is
        // in at that moment.
        long frame = 1;
        using var cache = new TextureCache<long>(p => { uploads.Add((frame, p.Id)); return p.Id; }, _ => { });
        var large = Enumerable.Range(0, 3).Select(_ => Picture.Solid(256, 256, Colour.White)).ToArray();
        var icons = Enumerable.Range(0, 3).Select(_ => Picture.Solid(64, 64, Colour.White)).ToArray();

        // Every picture is asked for every frame, as a gallery whose pictures all arrived at once draws them.
        var shown = new List<int>();
        for (; frame <= 4; frame++)
            shown.Add(large.Concat(icons).Count(p => cache.TryGet(p, frame, out _)));

        // Frame 1 shows three icons and one large picture, 4 in all; each later frame adds a large
        // one, giving 5 and 6, and frame 4 has nothing left to add.
        Assert.Equal([4, 5, 6, 6], shown);
        Assert.Equal([1, 2, 3], uploads.Where(u => large.Any(p => p.Id == u.Picture)).Select(u => u.Frame));
        Assert.All(uploads.Where(u => icons.Any(p => p.Id == u.Picture)), u => Assert.Equal(1, u.Frame));
    }
}

namespace PageLife.Engine.Tests;

/// <summary>A video frame's YUV 4:2:0 planes as a picture: their size is checked, and a pooled array goes back once.</summary>
public sealed class YuvPictureTests
{
    [Theory]
    [InlineData(540, 304, 540 * 304 * 3 / 2, true)]
    [InlineData(2, 2, 6, true)]
    [InlineData(540, 304, 540 * 304 * 4, false)] // RGBA's length
    [InlineData(541, 304, 541 * 304 * 3 / 2, false)] // odd width: the chroma planes would not halve it
    [InlineData(540, 303, 540 * 303 * 3 / 2, false)]
    [InlineData(0, 304, 0, false)]
    public void Planes_must_fit_an_even_size(int width, int height, int length, bool fits)
    {
        var make = () => Picture.Yuv420(width, height, new byte[length]);
        if (!fits)
        {
            Assert.Throws<ArgumentException>(make);
            return;
        }
        var frame = make();
        Assert.True(frame.IsYuv);
        Assert.Equal(length, frame.ByteCount);
        Assert.Equal(PixelLayout.Yuv420, frame.Layout);
        Assert.Equal(PixelLayout.Yuv420Bt709, Picture.Yuv420(width, height, new byte[length], bt709: true).Layout);
        Assert.False(new Picture(2, 2, new byte[16]).IsYuv);
    }

    [Fact]
    public void A_pooled_frame_hands_its_planes_back_once()
    {
        var returned = new List<byte[]>();
        var planes = new byte[6];
        var frame = Picture.Yuv420(2, 2, planes, returned.Add);
        frame.Release();
        frame.Release();
        Assert.Same(planes, Assert.Single(returned));
    }
}

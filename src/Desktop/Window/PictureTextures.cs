using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// How pictures become textures: an RGBA picture as one bilinear texture, a video frame in the YUV layout; every texture
/// is made in one of these two formats, so one of the same format and size takes new pixels in place.
/// </summary>
internal sealed unsafe class PictureTextures(YuvPictures yuv) : IDisposable
{
    private (long PictureId, Texture2D Texture)? background;

    /// <summary>Whether the camera image has a texture now.</summary>
    public bool HasBackground => background is not null;

    /// <summary>A texture of a picture: RGBA as it is, a video frame in the YUV layout.</summary>
    public Texture2D Upload(Picture picture)
    {
        if (picture.IsYuv)
            return yuv.Upload(picture);
        using var lease = picture.LeasePixels();
        fixed (byte* pixels = lease.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>New pixels into a texture made by <see cref="Upload"/>, in place, when it has the picture's format and size.</summary>
    public bool Refill(Texture2D texture, Picture picture)
    {
        if (picture.IsYuv)
            return yuv.Refill(texture, picture);
        if (texture.Format != PixelFormat.UncompressedR8G8B8A8 || texture.Width != picture.Width || texture.Height != picture.Height)
            return false;
        using var lease = picture.LeasePixels();
        fixed (byte* pixels = lease.Pixels)
            Raylib.UpdateTexture(texture, pixels);
        return true;
    }

    /// <summary>The camera image's texture: a new picture every frame, it gets one texture of its own, refilled in place while its size holds.</summary>
    public Texture2D Background(Picture picture)
    {
        if (background is { } b && b.PictureId == picture.Id)
            return b.Texture;
        if (background is { } old && Refill(old.Texture, picture))
        {
            background = (picture.Id, old.Texture);
            return old.Texture;
        }
        if (background is { } stale)
            Raylib.UnloadTexture(stale.Texture);
        var texture = Upload(picture);
        background = (picture.Id, texture);
        return texture;
    }

    public void Dispose()
    {
        if (background is { } b)
            Raylib.UnloadTexture(b.Texture);
        background = null;
    }
}

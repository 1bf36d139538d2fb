using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// The textures of pictures, uploaded on the main thread the first time a picture is drawn and unloaded when the picture
/// is released or has not been drawn for a while; no texture outlives its picture's use. A picture that replaces a
/// released one every frame (a video's frames) may take over that picture's texture, refilled in place, when
/// <paramref name="refill"/> can do it (the sizes match), instead of a texture made and unloaded per frame. At most one
/// large picture is uploaded a frame, so pictures arriving together (a gallery's) spread their cost over frames; a
/// picture waiting for its turn has no texture yet and is not drawn. Small pictures (icons) cost little and never wait.
/// </summary>
internal sealed class TextureCache<TTexture>(
    Func<Picture, TTexture> upload, Action<TTexture> unload, int idleFrames = 300, Func<TTexture, Picture, bool>? refill = null) : IDisposable
{
    /// <summary>The size from which an upload takes the frame's one turn: 256 KiB of pixels, a 256x256 picture.</summary>
    public const int LargeBytes = 256 * 1024;

    private readonly Dictionary<long, Entry> entries = [];
    private long largeUploadFrame = -1;

    /// <summary>The number of live textures.</summary>
    public int Count => entries.Count;

    /// <summary>The texture of a picture, uploading it when needed; a released picture has none, nor one waiting for its turn.</summary>
    public bool TryGet(Picture picture, long frame, out TTexture texture)
    {
        texture = default!;
        if (picture.IsReleased)
            return false;
        if (!entries.TryGetValue(picture.Id, out var entry))
        {
            if (TryRefill(picture, out var refilled))
            {
                entry = new Entry(picture, refilled);
            }
            else
            {
                var large = picture.ByteCount >= LargeBytes;
                if (large && largeUploadFrame == frame)
                    return false;
                if (large)
                    largeUploadFrame = frame;
                if (!TryUpload(picture, out var uploaded))
                    return false;
                entry = new Entry(picture, uploaded);
            }
            entries[picture.Id] = entry;
        }
        entry.LastFrame = frame;
        texture = entry.Texture;
        return true;
    }

    /// <summary>Counts a picture with a texture as drawn in a frame that hides it, so the texture stays for when it shows again.</summary>
    public void Keep(Picture picture, long frame)
    {
        if (entries.TryGetValue(picture.Id, out var entry))
            entry.LastFrame = frame;
    }

    /// <summary>Unloads the textures of released pictures and of pictures not drawn for the idle span.</summary>
    public void Sweep(long frame)
    {
        // Removing the entry being visited is allowed while a dictionary is walked, so the sweep copies nothing per frame.
        foreach (var (id, entry) in entries)
            if (entry.Picture.IsReleased || frame - entry.LastFrame > idleFrames)
            {
                unload(entry.Texture);
                entries.Remove(id);
            }
    }

    // Pixels in native memory are freed by the release, so a picture released on another thread since the check above
    // cannot lend them any more: it gets no texture, as any released picture.
    private bool TryUpload(Picture picture, out TTexture texture)
    {
        try
        {
            texture = upload(picture);
            return true;
        }
        catch (ObjectDisposedException) when (picture.IsReleased)
        {
            texture = default!;
            return false;
        }
    }

    // The texture of a released picture, taken out of the cache and refilled with this one, when there is one.
    private bool TryRefill(Picture picture, out TTexture texture)
    {
        texture = default!;
        if (refill is null)
            return false;
        foreach (var (id, entry) in entries)
            if (entry.Picture.IsReleased && refill(entry.Texture, picture))
            {
                entries.Remove(id);
                texture = entry.Texture;
                return true;
            }
        return false;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var entry in entries.Values)
            unload(entry.Texture);
        entries.Clear();
    }

    private sealed class Entry(Picture picture, TTexture texture)
    {
        public Picture Picture { get; } = picture;

        public TTexture Texture { get; } = texture;

        public long LastFrame { get; set; }
    }
}

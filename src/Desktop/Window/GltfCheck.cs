/*
 * Walks a glTF model's JSON stage by stage and ends with a reason text or null. Fault separates
 * the JSON from the binary chunk, turns the buffers into byte ranges, cuts the views out of those,
 * then measures accessors and pictures against the views. The lists keep the file's order, so an
 * index written in the JSON is also an index into the list built before it. A stage refuses by
 * throwing, so the first failure ends the check and is the only one reported. MemoryModelLoader
 * calls Fault before Raylib gets the bytes, and no state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text.Json;
using PageLife.Engine;

namespace PageLife.Desktop;

/// <summary>
/// What a glTF model must be before Raylib's loader sees it, which trusts what the file says: every buffer inside the
/// file (the binary chunk or a data: address, never a file elsewhere), every view and accessor within its buffer,
/// every texture an embedded picture of a size a picture may have. A model that is not is refused with the reason.
/// </summary>
internal static class GltfCheck
{
    private const uint GlbMagic = 0x46546C67, JsonChunk = 0x4E4F534A, BinChunk = 0x004E4942;

    /// <summary>Why the model cannot be loaded, or null when it can.</summary>
    public static string? Fault(byte[] bytes, bool binary)
    {
        try
        {
            // In the text form the whole file is the JSON and there is no binary chunk, so each
            // buffer must then carry its own data address.
            var (json, bin) = binary ? SplitGlb(bytes) : (bytes.AsMemory(), (ReadOnlyMemory<byte>?)null);
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            var buffers = Buffers(root, bin);
            var views = Views(root, buffers);
            CheckAccessors(root, views);
            CheckImages(root, views);
            return null;
        }
        catch (InvalidDataException e)
        {
            // The stages word these messages themselves, so they reach the caller unchanged.
            return e.Message;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException)
        {
            // Malformed JSON, a value of the wrong kind, broken base64 and a missing required
            // property end here as a reason; other kinds of exception pass on to the caller.
            return $"its glTF text cannot be read ({e.Message})";
        }
    }

    private static (ReadOnlyMemory<byte> Json, ReadOnlyMemory<byte>? Bin) SplitGlb(byte[] bytes)
    {
        // The length test comes first because the fixed fields read here and below take up the
        // first 20 bytes.
        if (bytes.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != GlbMagic || BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)) != 2)
            throw new InvalidDataException("it is no binary glTF 2.0 file");
        // The smaller of the real and the declared length counts, so neither a cut-off file nor
        // bytes after the declared end are read as chunks. A declared length under 20 makes length
        // - 20 negative, and the JSON test below then refuses every chunk length.
        var length = Math.Min(bytes.Length, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8)));
        var jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)) != JsonChunk || jsonLength > length - 20)
            throw new InvalidDataException("its glTF text does not fit in the file");
        var json = bytes.AsMemory(20, (int)jsonLength);
        // With 40 bytes of JSON in a 100-byte file, this is 60: the next chunk's header fills 60
        // to 67 and its data may take at most 32 bytes. Without room for that header the model
        // simply has no binary chunk.
        var at = 20 + (long)jsonLength;
        if (at + 8 > length)
            return (json, null);
        var binLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)at));
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)at + 4)) != BinChunk || binLength > length - at - 8)
            throw new InvalidDataException("its binary chunk does not fit in the file");
        return (json, bytes.AsMemory((int)at + 8, (int)binLength));
    }

    private static List<ReadOnlyMemory<byte>> Buffers(JsonElement root, ReadOnlyMemory<byte>? bin)
    {
        var buffers = new List<ReadOnlyMemory<byte>>();
        foreach (var buffer in Items(root, "buffers"))
        {
            var length = Number(buffer, "byteLength", 0);
            ReadOnlyMemory<byte> data;
            // An address wins over the binary chunk, and only the first buffer may use the chunk.
            if (buffer.TryGetProperty("uri", out var uri))
                data = Embedded(uri.GetString() ?? "", $"buffer {buffers.Count}");
            else if (buffers.Count == 0 && bin is { } chunk)
                data = chunk;
            else
                throw new InvalidDataException($"buffer {buffers.Count} has no data in the file");
            if (length > data.Length)
                throw new InvalidDataException($"buffer {buffers.Count} claims {length} bytes and holds {data.Length}");
            // Data may be longer than claimed, and the surplus is cut off: a claim of 10 bytes on
            // a 12-byte chunk leaves 10, and views are measured against those 10.
            buffers.Add(data[..(int)length]);
        }
        return buffers;
    }

    private static List<ReadOnlyMemory<byte>> Views(JsonElement root, List<ReadOnlyMemory<byte>> buffers)
    {
        var views = new List<ReadOnlyMemory<byte>>();
        foreach (var view in Items(root, "bufferViews"))
        {
            var buffer = Index(view, "buffer", buffers.Count, $"buffer view {views.Count}");
            var offset = Number(view, "byteOffset", 0);
            var length = Number(view, "byteLength", 0);
            if (offset + length > buffers[buffer].Length)
                throw new InvalidDataException($"buffer view {views.Count} lies outside its buffer");
            var stride = Number(view, "byteStride", 0);
            // The range applies only to a stride that is written down, since a missing one reads
            // as 0 and would be refused.
            if (view.TryGetProperty("byteStride", out _) && stride is < 4 or > 252)
                throw new InvalidDataException($"buffer view {views.Count} has a stride of {stride}");
            views.Add(buffers[buffer].Slice((int)offset, (int)length));
        }
        return views;
    }

    private static void CheckAccessors(JsonElement root, List<ReadOnlyMemory<byte>> views)
    {
        // The views list holds bytes alone, so the stride is looked up in the JSON item at the
        // same index.
        var viewItems = Items(root, "bufferViews").ToList();
        var number = 0;
        foreach (var accessor in Items(root, "accessors"))
        {
            var what = $"accessor {number++}";
            if (accessor.TryGetProperty("sparse", out _))
                throw new InvalidDataException($"{what} is sparse, which is not shown");
            var view = Index(accessor, "bufferView", views.Count, what);
            var count = Number(accessor, "count", 1);
            var component = (int)Number(accessor, "componentType", 0) switch
            {
                5120 or 5121 => 1,
                5122 or 5123 => 2,
                5125 or 5126 => 4,
                var other => throw new InvalidDataException($"{what} has components of type {other}"),
            };
            var components = accessor.GetProperty("type").GetString() switch
            {
                "SCALAR" => 1,
                "VEC2" => 2,
                "VEC3" => 3,
                "VEC4" or "MAT2" => 4,
                "MAT3" => 9,
                "MAT4" => 16,
                var other => throw new InvalidDataException($"{what} is of type {other}"),
            };
            var element = (long)component * components;
            var stride = Number(viewItems[view], "byteStride", element);
            // The last element needs only its own size, not a full stride. Three VEC3 of 4-byte
            // components are 12 bytes each: packed they need 12 * 2 + 12 = 36 bytes, at a stride
            // of 32 they need 32 * 2 + 12 = 76.
            if (count < 1 || Number(accessor, "byteOffset", 0) + stride * (count - 1) + element > views[view].Length)
                throw new InvalidDataException($"{what} reads past its buffer view");
        }
    }

    private static void CheckImages(JsonElement root, List<ReadOnlyMemory<byte>> views)
    {
        var number = 0;
        foreach (var image in Items(root, "images"))
        {
            var what = $"texture {number++}";
            var data = image.TryGetProperty("uri", out var uri)
                ? Embedded(uri.GetString() ?? "", what)
                : views[Index(image, "bufferView", views.Count, what)];
            var size = PictureHeader.SizeOf(data.Span)
                ?? throw new InvalidDataException($"{what} is no picture in a known format");
            // The limit is on four bytes for each pixel, not on the length of the stored data. The
            // product is taken as a long because 40000 x 40000 pixels already give 6.4 billion.
            if ((long)size.Width * size.Height * 4 > PictureBudget.Content.EachBytes)
                throw new InvalidDataException($"{what} is {size.Width}x{size.Height} pixels, more than a picture may take");
        }
    }

    // The bytes of a data: address; any other address would be a file elsewhere, which a model never reads.
    private static byte[] Embedded(string uri, string what)
    {
        var comma = uri.IndexOf(',', StringComparison.Ordinal);
        // The comma is tested before the text ahead of it is cut out, as a missing one gives -1.
        // The reason quotes at most 60 characters, since an address can be very long.
        if (!uri.StartsWith("data:", StringComparison.Ordinal) || comma < 0 || !uri[..comma].EndsWith(";base64", StringComparison.Ordinal))
            throw new InvalidDataException($"{what} is not inside the file (it names \"{(uri.Length > 60 ? uri[..60] + "..." : uri)}\")");
        return Convert.FromBase64String(uri[(comma + 1)..]);
    }

    /// <summary>
    /// A missing list counts as empty, so a model without pictures passes; a value that is not an
    /// array throws, which Fault reports.
    /// </summary>
    private static JsonElement[] Items(JsonElement root, string name) =>
        root.TryGetProperty(name, out var items) ? [.. items.EnumerateArray()] : [];

    /// <summary>
    /// The fallback stands in only for a missing property. A negative number, a fraction or one too
    /// large for a long is refused.
    /// </summary>
    private static long Number(JsonElement item, string name, long fallback) =>
        item.TryGetProperty(name, out var value) ? (value.TryGetInt64(out var n) && n >= 0 ? n : throw new InvalidDataException($"its {name} {value} is no count")) : fallback;

    private static int Index(JsonElement item, string name, int count, string what)
    {
        // The fallback of -1 lets a missing index fail the same range test as one past the end.
        var index = Number(item, name, -1);
        return index >= 0 && index < count ? (int)index : throw new InvalidDataException($"{what} names no {name} of the file");
    }
}

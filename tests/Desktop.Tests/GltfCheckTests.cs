/*
 * Checks that GltfCheck.Fault gives null for a whole model and a reason for a broken one, in the
 * text form and the binary form. Gltf builds each broken text model by parsing one good quad and
 * changing a single part of it, so the reason can only come from that change. The kind strings tie
 * the Hostile table to the switch in Gltf: a row whose kind has no case there tests the unchanged
 * good model, and its NotNull fails.
 */
using System.Text;
using System.Text.Json.Nodes;
using PageLife.TestSupport;

namespace PageLife.Desktop.Tests;

/// <summary>Models whose glTF says more than it holds are refused with the reason before Raylib's loader reads them.</summary>
public sealed class GltfCheckTests
{
    /// <summary>
    /// The quad's buffer as a data URI, which keeps the model free of outside files.
    /// Whole_models_pass checks this same model unbroken, so a fault seen in a hostile case is not
    /// one of the base.
    /// </summary>
    private static readonly string Embedded = "data:application/octet-stream;base64," + Convert.ToBase64String(GlbFiles.QuadBuffer());

    public static TheoryData<string, string> Hostile => new()
    {
        { "file buffer", "buffer 0 is not inside the file (it names \"../../../etc/passwd\")" },
        { "web buffer", "buffer 0 is not inside the file (it names \"http://example.com/a.bin\")" },
        { "long buffer", "buffer 0 claims 100000 bytes and holds 60" },
        { "view outside", "buffer view 0 lies outside its buffer" },
        { "accessor past view", "accessor 0 reads past its buffer view" },
        { "sparse", "accessor 0 is sparse, which is not shown" },
        { "no view", "accessor 1 names no bufferView of the file" },
        { "negative", "its byteOffset -4 is no count" },
        { "texture bomb", "texture 0 is 30000x30000 pixels, more than a picture may take" },
        { "texture file", "texture 0 is not inside the file (it names \"/etc/hostname\")" },
        { "not json", "its glTF text cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_gltf_that_says_more_than_it_holds_is_refused(string kind, string reason)
    {
        var fault = GltfCheck.Fault(Gltf(kind), binary: false);

        Assert.NotNull(fault);
        // The message may go on after the reason, so a row needs only its beginning.
        Assert.StartsWith(reason, fault);
    }

    [Theory]
    [InlineData(0, "it is no binary glTF 2.0 file")]
    [InlineData(12, "its glTF text does not fit in the file")]
    [InlineData(-8, "its binary chunk does not fit in the file")]
    public void A_glb_cut_or_forged_is_refused(int cut, string reason)
    {
        var glb = GlbFiles.RedQuad();
        // The sign of cut picks the damage. A positive cut of 12 keeps 32 bytes: the 12-byte
        // header, the 8-byte chunk header and 12 bytes of the text. A cut of -8 drops the last 8
        // bytes, which the binary chunk still counts.
        var bytes = cut switch
        {
            0 => Encoding.ASCII.GetBytes("glTF but not really"),
            > 0 => glb[..(20 + cut)],
            _ => glb[..^(-cut)],
        };
        // Bytes 12 to 15 hold the length of the text chunk; it now claims 1000 bytes where 12 are
        // left.
        if (cut > 0)
            BitConverter.GetBytes(1000u).CopyTo(bytes, 12);

        Assert.Equal(reason, GltfCheck.Fault(bytes, binary: true));
    }

    [Fact]
    public void Whole_models_pass()
    {
        Assert.Null(GltfCheck.Fault(GlbFiles.RedQuad(), binary: true));
        Assert.Null(GltfCheck.Fault(GlbFiles.RedQuadGltf(Embedded), binary: false));
    }

    private static byte[] Gltf(string kind)
    {
        // This text breaks off inside an object, so it has to be returned before JsonNode.Parse,
        // which would throw on it.
        if (kind == "not json")
            return "{\"buffers\": [ {"u8.ToArray();
        var root = JsonNode.Parse(GlbFiles.RedQuadGltf(Embedded))!.AsObject();
        var buffer = root["buffers"]![0]!;
        var view = root["bufferViews"]![0]!;
        var accessor = root["accessors"]![0]!;
        switch (kind)
        {
            case "file buffer":
                buffer["uri"] = "../../../etc/passwd";
                break;
            case "web buffer":
                buffer["uri"] = "http://example.com/a.bin";
                break;
            case "long buffer":
                buffer["byteLength"] = 100000;
                break;
            case "view outside":
                // The view keeps its length, so starting at byte 40 takes it past the end of the
                // 60-byte buffer.
                view["byteOffset"] = 40;
                break;
            case "accessor past view":
                accessor["count"] = 1000;
                break;
            case "sparse":
                accessor["sparse"] = new JsonObject { ["count"] = 1 };
                break;
            case "no view":
                // Accessor 0 stays whole, so the reason has to name accessor 1.
                root["accessors"]![1]!.AsObject().Remove("bufferView");
                break;
            case "negative":
                view["byteOffset"] = -4;
                break;
            case "texture bomb":
                root["images"] = new JsonArray(new JsonObject { ["uri"] = "data:image/png;base64," + Convert.ToBase64String(PictureBomb.Png(30000, 30000)) });
                break;
            case "texture file":
                root["images"] = new JsonArray(new JsonObject { ["uri"] = "/etc/hostname" });
                break;
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }
}

using System.Text;

namespace PageLife.TestSupport;

/// <summary>Small binary glTF files built in code, for tests that need a real model.</summary>
public static class GlbFiles
{
    /// <summary>A binary glTF of one red square, 1 x 1 on the x–y plane, facing +z.</summary>
    public static byte[] RedQuad()
    {
        var binary = QuadBuffer();
        var json = QuadJson(binary.Length, null);
        var jsonBytes = Encoding.UTF8.GetBytes(json);
        jsonBytes = [.. jsonBytes, .. Enumerable.Repeat((byte)' ', (4 - jsonBytes.Length % 4) % 4)];
        binary = [.. binary, .. new byte[(4 - binary.Length % 4) % 4]];
        var glb = new MemoryStream();
        var w = new BinaryWriter(glb);
        w.Write(0x46546C67u);
        w.Write(2u);
        w.Write((uint)(12 + 8 + jsonBytes.Length + 8 + binary.Length));
        w.Write((uint)jsonBytes.Length);
        w.Write(0x4E4F534Au);
        w.Write(jsonBytes);
        w.Write((uint)binary.Length);
        w.Write(0x004E4942u);
        w.Write(binary);
        return glb.ToArray();
    }

    /// <summary>The red square as a text glTF whose buffer is at the address: a data: address, or a file's path.</summary>
    public static byte[] RedQuadGltf(string bufferUri) => Encoding.UTF8.GetBytes(QuadJson(QuadBuffer().Length, bufferUri));

    /// <summary>The red square's vertex and index buffer.</summary>
    public static byte[] QuadBuffer()
    {
        var bin = new MemoryStream();
        var writer = new BinaryWriter(bin);
        foreach (var v in new[] { -0.5f, -0.5f, 0, 0.5f, -0.5f, 0, 0.5f, 0.5f, 0, -0.5f, 0.5f, 0 })
            writer.Write(v);
        foreach (var i in new ushort[] { 0, 1, 2, 0, 2, 3 })
            writer.Write(i);
        return bin.ToArray();
    }

    private static string QuadJson(int bufferLength, string? uri) => $$$"""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1,"material":0}]}],
         "materials":[{"pbrMetallicRoughness":{"baseColorFactor":[1,0,0,1]}}],
         "buffers":[{"byteLength":{{{bufferLength}}}{{{(uri is null ? "" : $",\"uri\":\"{uri}\"")}}}}],
         "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":48,"target":34962},{"buffer":0,"byteOffset":48,"byteLength":12,"target":34963}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":4,"type":"VEC3","min":[-0.5,-0.5,0],"max":[0.5,0.5,0]},
                      {"bufferView":1,"componentType":5123,"count":6,"type":"SCALAR"}]}
        """;
}

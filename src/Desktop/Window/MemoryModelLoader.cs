using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Model = PageLife.Engine.Model;

namespace PageLife.Desktop;

/// <summary>
/// Loads a glTF model from its bytes: Raylib's loaders read files through its file-data callback, which, while one
/// model loads, hands out that model's bytes under a name of its own and nothing else. So nothing of a model is ever
/// written to disk, and a model naming other files (a .gltf's buffers or textures by path) cannot read the disk.
/// Raylib runs on the main thread only, so one model loads at a time.
/// </summary>
internal static unsafe class MemoryModelLoader
{
    private static string? servedName;
    private static byte[]? servedBytes;

    /// <summary>
    /// The loaded model (with no mesh when Raylib could not read it); the caller unloads it. A model that does not pass
    /// <see cref="GltfCheck"/> throws <see cref="InvalidDataException"/> with the reason.
    /// </summary>
    public static Raylib_cs.Model Load(Model model)
    {
        if (GltfCheck.Fault(model.Bytes, model.Extension == ".glb") is { } fault)
            throw new InvalidDataException(fault);
        servedName = $"pagelife-memory-model-{model.Id}{model.Extension}";
        servedBytes = model.Bytes;
        Raylib.SetLoadFileDataCallback(&Serve);
        try
        {
            return Raylib.LoadModel(servedName);
        }
        finally
        {
            Raylib.SetLoadFileDataCallback(null);
            servedName = null;
            servedBytes = null;
        }
    }

    // Raylib frees what this returns with its own allocator's free, so the copy is made with its allocator.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte* Serve(sbyte* fileName, int* dataSize)
    {
        *dataSize = 0;
        var bytes = servedBytes;
        if (bytes is null || Marshal.PtrToStringUTF8((nint)fileName) != servedName)
            return null;
        var data = (byte*)Raylib.MemAlloc((uint)bytes.Length);
        if (data == null)
            return null;
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        *dataSize = bytes.Length;
        return data;
    }
}

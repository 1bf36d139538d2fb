namespace PageLife.Engine;

/// <summary>A 3D model as its file's bytes (glTF: ".glb" or ".gltf"); the renderer loads it the first time it is drawn.</summary>
public sealed class Model
{
    private static long nextId;

    /// <summary>Wraps the bytes of a model file; the name's extension tells the format.</summary>
    public Model(string name, byte[] bytes)
    {
        var extension = Path.GetExtension(name).ToLowerInvariant();
        if (extension is not (".glb" or ".gltf"))
            throw new ArgumentException($"\"{name}\" is no glTF model (.glb or .gltf).");
        if (bytes.Length == 0)
            throw new ArgumentException($"The model \"{name}\" is empty.");
        Name = name;
        Bytes = bytes;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>A number that tells models apart, for the renderer's cache.</summary>
    public long Id { get; }

    /// <summary>The file name the model came from.</summary>
    public string Name { get; }

    /// <summary>The file extension: ".glb" or ".gltf".</summary>
    public string Extension => Path.GetExtension(Name).ToLowerInvariant();

    /// <summary>The file's bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>True once its owner has let it go; the renderer then unloads it.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Lets the model go.</summary>
    public void Release() => IsReleased = true;
}

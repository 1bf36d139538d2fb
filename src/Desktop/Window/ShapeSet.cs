using System.Numerics;
using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// The meshes of the built-in shapes, lit by one fixed light so that their form shows; made ahead one piece a frame
/// (<see cref="PrepareNext"/>), or on first use.
/// </summary>
internal sealed unsafe class ShapeSet : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 normal;
        void main() {
            normal = normalize(mat3(matModel) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            float light = 0.45 + 0.55 * max(dot(normalize(normal), normalize(vec3(0.4, 0.8, 0.5))), 0.0);
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;

    private readonly Dictionary<PrimitiveShape, Mesh> meshes = [];
    private Material? material;

    private static readonly PrimitiveShape[] Shapes = Enum.GetValues<PrimitiveShape>();

    /// <summary>True once the light's shader and every shape's mesh are made.</summary>
    public bool Prepared => material is not null && meshes.Count == Shapes.Length;

    /// <summary>
    /// Makes one missing piece, the light's shader or a shape's mesh (a few milliseconds each here), so that the frame
    /// that first shows a 3D view has them; does nothing once all are made.
    /// </summary>
    public void PrepareNext()
    {
        if (material is null)
        {
            material = MakeMaterial();
            return;
        }
        foreach (var shape in Shapes)
        {
            if (!meshes.ContainsKey(shape))
            {
                MeshOf(shape);
                return;
            }
        }
    }

    public void Draw(PrimitiveCommand command)
    {
        var mesh = MeshOf(command.Shape);
        var m = material ??= MakeMaterial();
        m.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColours.From(command.Colour);
        // The cylinder mesh stands on its base; the unit shapes are centred on the origin.
        var offset = command.Shape == PrimitiveShape.Cylinder ? Matrix4x4.CreateTranslation(0, -0.5f, 0) : Matrix4x4.Identity;
        Raylib.DrawMesh(mesh, m, Matrix4x4.Transpose(offset * command.World));
    }

    public void Dispose()
    {
        foreach (var mesh in meshes.Values)
            Raylib.UnloadMesh(mesh);
        meshes.Clear();
        if (material is { } m)
            Raylib.UnloadMaterial(m);
        material = null;
    }

    private Mesh MeshOf(PrimitiveShape shape)
    {
        if (!meshes.TryGetValue(shape, out var mesh))
        {
            mesh = shape switch
            {
                PrimitiveShape.Sphere => Raylib.GenMeshSphere(0.5f, 24, 32),
                PrimitiveShape.Cylinder => Raylib.GenMeshCylinder(0.5f, 1f, 32),
                _ => Raylib.GenMeshCube(1, 1, 1),
            };
            meshes[shape] = mesh;
        }
        return mesh;
    }

    private static Material MakeMaterial()
    {
        var m = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault())
            m.Shader = shader;
        return m;
    }
}

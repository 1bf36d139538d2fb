using System.Numerics;
using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// Video frames kept as ffmpeg decodes them, YUV 4:2:0 planes, converted to colour on the GPU as they are drawn: a
/// frame is one single-channel texture, the luma plane on top and the two chroma planes packed in the rows below.
/// ffmpeg then need not convert every pixel to RGBA, and a frame uploads in 1.5 bytes a pixel instead of 4.
/// </summary>
internal sealed unsafe class YuvPictures : IDisposable
{
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 lumaSize;
        uniform float bt709;
        out vec4 finalColor;

        float chroma(ivec2 c, int plane) {
            ivec2 hs = ivec2(lumaSize) >> 1;
            c = clamp(c, ivec2(0), hs - 1);
            // The width is even, so each texture row below the luma holds two chroma rows: a chroma texel's place
            // is found with shifts (integer division costs every pixel dearly in a software renderer).
            int r = plane * hs.y + c.y;
            return texelFetch(texture0, ivec2((r & 1) * hs.x + c.x, int(lumaSize.y) + (r >> 1)), 0).r;
        }

        float chromaAt(vec2 p, int plane) {
            ivec2 c = ivec2(floor(p));
            vec2 f = p - vec2(c);
            float top = mix(chroma(c, plane), chroma(c + ivec2(1, 0), plane), f.x);
            float bottom = mix(chroma(c + ivec2(0, 1), plane), chroma(c + ivec2(1, 1), plane), f.x);
            return mix(top, bottom, f.y);
        }

        void main() {
            float rows = lumaSize.y * 1.5;
            // Luma is filtered by the sampler, kept off the chroma rows below it.
            vec2 uv = vec2(fragTexCoord.x, clamp(fragTexCoord.y, 0.5 / rows, (lumaSize.y - 0.5) / rows));
            float y = (texture(texture0, uv).r - 16.0 / 255.0) * (255.0 / 219.0);
            // Chroma has one sample to each 2x2 block of luma, filtered by hand across the packed rows.
            vec2 p = vec2(fragTexCoord.x * lumaSize.x, fragTexCoord.y * rows) * 0.5 - 0.5;
            float u = (chromaAt(p, 0) - 128.0 / 255.0) * (255.0 / 224.0);
            float v = (chromaAt(p, 1) - 128.0 / 255.0) * (255.0 / 224.0);
            vec3 rgb = bt709 > 0.5
                ? vec3(y + 1.5748 * v, y - 0.187324 * u - 0.468124 * v, y + 1.8556 * u)
                : vec3(y + 1.402 * v, y - 0.344136 * u - 0.714136 * v, y + 1.772 * u);
            finalColor = vec4(clamp(rgb, 0.0, 1.0), 1.0) * fragColor * colDiffuse;
        }
        """;

    /// <summary>The share of a frame texture's height that its luma rows take: texture coordinates of the picture scale by it.</summary>
    public const float LumaShare = 2f / 3;

    private Shader? shader;
    private int lumaSizeAt;
    private int bt709At;
    private bool unblended;

    /// <summary>A texture for a frame's planes.</summary>
    public static Texture2D Upload(Picture picture)
    {
        using var lease = picture.LeasePixels();
        fixed (byte* planes = lease.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = planes,
                Width = picture.Width,
                Height = picture.Height * 3 / 2,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayscale,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            // The frame's edges must not filter in the opposite side's pixels (or, at the top, the chroma rows).
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    /// <summary>Refills a frame texture of the same size with another frame's planes; false when it does not fit.</summary>
    public static bool Refill(Texture2D texture, Picture picture)
    {
        if (texture.Format != PixelFormat.UncompressedGrayscale || texture.Width != picture.Width || texture.Height != picture.Height * 3 / 2)
            return false;
        using var lease = picture.LeasePixels();
        fixed (byte* planes = lease.Pixels)
            Raylib.UpdateTexture(texture, planes);
        return true;
    }

    /// <summary>
    /// Starts drawing with the conversion for a frame; what is drawn until <see cref="End"/> reads its texture as
    /// planes. A frame drawn with an opaque tint is opaque, so it is written over what is below without blending
    /// (the same pixels, without reading them back).
    /// </summary>
    public void Begin(Picture picture, byte tintAlpha)
    {
        var s = shader ??= Load();
        Raylib.BeginShaderMode(s);
        var size = new Vector2(picture.Width, picture.Height);
        Raylib.SetShaderValue(s, lumaSizeAt, size, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, bt709At, picture.Layout == PixelLayout.Yuv420Bt709 ? 1f : 0f, ShaderUniformDataType.Float);
        unblended = tintAlpha == 255;
        if (unblended)
            Rlgl.DisableColorBlend();
    }

    /// <summary>Ends drawing with the conversion (the frame's vertices are drawn with it here).</summary>
    public void End()
    {
        Raylib.EndShaderMode();
        if (unblended)
            Rlgl.EnableColorBlend();
        unblended = false;
    }

    /// <summary>Draws a frame's source rectangle (in its pixels) into a rectangle of the screen.</summary>
    public void Draw(Texture2D texture, Picture picture, Rectangle source, Rectangle destination, Color tint)
    {
        Begin(picture, tint.A);
        Raylib.DrawTexturePro(texture, source, destination, Vector2.Zero, 0, tint);
        End();
    }

    public void Dispose()
    {
        if (shader is { } s)
            Raylib.UnloadShader(s);
        shader = null;
    }

    private Shader Load()
    {
        // No vertex shader of its own: Raylib's default passes the texture coordinates and the tint.
        using var code = FragmentShader.ToUtf8Buffer();
        var s = Raylib.LoadShaderFromMemory(null, code.AsPointer());
        lumaSizeAt = Raylib.GetShaderLocation(s, "lumaSize");
        bt709At = Raylib.GetShaderLocation(s, "bt709");
        return s;
    }
}

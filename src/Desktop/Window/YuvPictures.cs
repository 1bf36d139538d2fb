using System.Numerics;
using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>
/// Video frames kept as ffmpeg decodes them, YUV 4:2:0 planes, converted to colour on the GPU as they are drawn: a
/// frame is one single-channel texture, the luma plane on top and the two chroma planes side by side in the rows
/// below (each chroma row of U beside the same row of V). ffmpeg then need not convert every pixel to RGBA, and a
/// frame uploads in 1.5 bytes a pixel instead of 4.
/// </summary>
internal sealed unsafe class YuvPictures : IDisposable
{
    // Chroma is filtered by hand, in floating point, as the colours ffmpeg makes are (a sampler's filtering of 8-bit
    // texels rounds to 8 bits in a software renderer, which moves colours by a step or two). Where texture gathers are
    // there, one read brings a chroma texel's four neighbours: a software renderer pays for each read of every pixel.
    private const string FragmentShader = """
        #version 330
        #ifdef GL_ARB_texture_gather
        #extension GL_ARB_texture_gather : enable
        #endif
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 lumaSize;
        uniform float bt709;
        uniform float pixelForPixel;
        out vec4 finalColor;

        // The chroma plane starting at column x0 below the luma, at p in its texels (held inside the plane, so that
        // at an edge the weight of the texel beyond it is 0), blended from the four texels around p.
        float chromaAt(vec2 p, float x0) {
            vec2 c = floor(p);
            vec2 f = p - c;
        #ifdef GL_ARB_texture_gather
            // The corner the four texels share: their order is (0, 1), (1, 1), (1, 0), (0, 0) from c.
            vec4 t = textureGather(texture0, vec2(x0 + c.x + 1.0, lumaSize.y + c.y + 1.0) / vec2(lumaSize.x, lumaSize.y * 1.5));
        #else
            ivec2 i = ivec2(int(x0 + c.x), int(lumaSize.y + c.y));
            vec4 t = vec4(texelFetch(texture0, i + ivec2(0, 1), 0).r, texelFetch(texture0, i + ivec2(1, 1), 0).r,
                texelFetch(texture0, i + ivec2(1, 0), 0).r, texelFetch(texture0, i, 0).r);
        #endif
            return mix(mix(t.w, t.z, f.x), mix(t.x, t.y, f.x), f.y);
        }

        void main() {
            float rows = lumaSize.y * 1.5;
            float luma;
            if (pixelForPixel > 0.5) {
                // Each pixel on a texel's centre: the texel itself, without the sampler's filtering.
                luma = texelFetch(texture0, ivec2(fragTexCoord * vec2(lumaSize.x, rows)), 0).r;
            } else {
                // Luma is filtered by the sampler, kept off the chroma rows below it.
                luma = texture(texture0, vec2(fragTexCoord.x, clamp(fragTexCoord.y, 0.5 / rows, (lumaSize.y - 0.5) / rows))).r;
            }
            float y = (luma - 16.0 / 255.0) * (255.0 / 219.0);
            // Chroma has one sample to each 2x2 block of luma.
            vec2 p = clamp(vec2(fragTexCoord.x * lumaSize.x, fragTexCoord.y * rows) * 0.5 - 0.5, vec2(0.0), lumaSize * 0.5 - 1.0);
            float u = (chromaAt(p, 0.0) - 128.0 / 255.0) * (255.0 / 224.0);
            float v = (chromaAt(p, lumaSize.x * 0.5) - 128.0 / 255.0) * (255.0 / 224.0);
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
    private int pixelForPixelAt;
    private bool unblended;
    private byte[] laid = [];

    /// <summary>A texture for a frame's planes.</summary>
    public Texture2D Upload(Picture picture)
    {
        fixed (byte* planes = Laid(picture))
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
    public bool Refill(Texture2D texture, Picture picture)
    {
        if (texture.Format != PixelFormat.UncompressedGrayscale || texture.Width != picture.Width || texture.Height != picture.Height * 3 / 2)
            return false;
        fixed (byte* planes = Laid(picture))
            Raylib.UpdateTexture(texture, planes);
        return true;
    }

    // The planes as the texture holds them, in memory kept from frame to frame: the luma, then each row of U beside the
    // same row of V.
    private byte[] Laid(Picture picture)
    {
        var (width, height) = (picture.Width, picture.Height);
        var (half, halfRows, luma) = (width / 2, height / 2, width * height);
        if (laid.Length != luma * 3 / 2)
            laid = new byte[luma * 3 / 2];
        using var lease = picture.LeasePixels();
        var planes = lease.Pixels;
        planes[..luma].CopyTo(laid);
        for (var row = 0; row < halfRows; row++)
        {
            var to = luma + row * width;
            planes.Slice(luma + row * half, half).CopyTo(laid.AsSpan(to, half));
            planes.Slice(luma + (halfRows + row) * half, half).CopyTo(laid.AsSpan(to + half, half));
        }
        return laid;
    }

    /// <summary>
    /// Starts drawing with the conversion for a frame; what is drawn until <see cref="End"/> reads its texture as
    /// planes. A frame drawn with an opaque tint is opaque, so it is written over what is below without blending
    /// (the same pixels, without reading them back).
    /// </summary>
    public void Begin(Picture picture, byte tintAlpha, bool pixelForPixel = false)
    {
        var s = shader ??= Load();
        Raylib.BeginShaderMode(s);
        var size = new Vector2(picture.Width, picture.Height);
        Raylib.SetShaderValue(s, lumaSizeAt, size, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, bt709At, picture.Layout == PixelLayout.Yuv420Bt709 ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, pixelForPixelAt, pixelForPixel ? 1f : 0f, ShaderUniformDataType.Float);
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

    /// <summary>
    /// Draws a frame's source rectangle (in its pixels) into a rectangle of the screen. A frame drawn at its own size
    /// on whole pixels (as the video viewer shows one, ffmpeg scaling it to the size on screen) reads each pixel's
    /// luma texel as it is, which a sampler would filter to the same value at more cost.
    /// </summary>
    public void Draw(Texture2D texture, Picture picture, Rectangle source, Rectangle destination, Color tint)
    {
        Begin(picture, tint.A, PixelForPixel(source, destination));
        Raylib.DrawTexturePro(texture, source, destination, Vector2.Zero, 0, tint);
        End();
    }

    private static bool PixelForPixel(Rectangle source, Rectangle destination) =>
        source.Width == destination.Width && source.Height == destination.Height && Whole(source.X) && Whole(source.Y)
        && Whole(destination.X) && Whole(destination.Y);

    private static bool Whole(float value) => value == MathF.Floor(value);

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
        pixelForPixelAt = Raylib.GetShaderLocation(s, "pixelForPixel");
        return s;
    }
}

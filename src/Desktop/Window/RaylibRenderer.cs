using System.Numerics;
using PageLife.Engine;
using Raylib_cs;

namespace PageLife.Desktop;

/// <summary>Draws the engine's draw list with Raylib: the camera background, the world in perspective, then the screen canvases.</summary>
internal sealed class RaylibRenderer : IDisposable
{
    private readonly FontAtlas font;
    // The built-in shapes' meshes and shader are made ahead from this frame of the window on, one piece a frame, once
    // the first scene is up and before a reader can open a 3D view.
    private const long PrepareShapesFrom = 30;

    private readonly ShapeSet shapes = new();
    private readonly ModelCache models;
    private readonly YuvPictures yuv = new();
    private readonly PictureTextures pictures;
    private long frame;
    private bool waited;
    private bool shapesDrawn;

    public RaylibRenderer(FontAtlas font, ILog log)
    {
        this.font = font;
        pictures = new PictureTextures(yuv);
        Textures = new TextureCache<Texture2D>(pictures.Upload, Raylib.UnloadTexture, refill: pictures.Refill);
        models = new ModelCache(log);
    }

    /// <summary>The textures of pictures.</summary>
    public TextureCache<Texture2D> Textures { get; }

    /// <summary>
    /// Whether the last frame drawn left something out that a later one will draw (a picture waiting for its upload
    /// turn): the next frame is to be drawn even when the draw list is the same.
    /// </summary>
    public bool WantsAnotherFrame => waited;

    /// <summary>The number of live textures: pictures', models' and the camera background's.</summary>
    public int TextureCount => Textures.Count + models.Count + (pictures.HasBackground ? 1 : 0);

    public void Draw(DrawList list)
    {
        frame++;
        waited = false;
        var cover = ScreenCover.Find(list, Math.Max(list.ScreenWidth, Raylib.GetScreenWidth()), Math.Max(list.ScreenHeight, Raylib.GetScreenHeight()));
        if (cover >= 0)
        {
            Clear(RaylibColours.From(((SpriteCommand)list.Overlay[cover]).Tint), depth: false);
            KeepHidden(list, cover);
        }
        else
        {
            Clear(list.Camera is { } c ? RaylibColours.From(c.BackgroundColour) : Color.Black, depth: list.Camera is not null);
            if (list.Camera is { } camera)
            {
                if (camera.Background is { IsReleased: false } background)
                    DrawCover(pictures.Background(background), list.ScreenWidth, list.ScreenHeight);
                DrawWorld(camera, list.World);
            }
        }
        for (var i = cover + 1; i < list.Overlay.Count; i++)
        {
            switch (list.Overlay[i])
            {
                case SpriteCommand sprite:
                    DrawSprite(sprite);
                    break;
                case TextCommand text:
                    font.Draw(text);
                    break;
            }
        }
        Textures.Sweep(frame);
        models.Sweep(frame);
    }

    /// <summary>Makes a piece of what a later frame may need ahead, between frames (drawn or not) of the window.</summary>
    public void PrepareAhead(long windowFrame)
    {
        if (windowFrame < PrepareShapesFrom || shapesDrawn)
            return;
        if (!shapes.Prepared)
        {
            shapes.PrepareNext();
            return;
        }
        DrawShapesUnseen();
        shapesDrawn = true;
    }

    // A shader is ready only once it has drawn in the state it is used in: the software GL builds its code for that
    // state at the first draw (about 5 ms here, in the frame that first shows a 3D view). Each shape is drawn once,
    // as the world draws it, into the back buffer between frames, and cleared away again: every drawn frame clears it
    // before it draws, so nothing of it is ever shown.
    private void DrawShapesUnseen()
    {
        var (width, height) = (Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        var eye = new CameraView(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, 0.1f, 100, width, height, null, Colour.Black);
        var world = Enum.GetValues<PrimitiveShape>()
            .Select((shape, i) => (DrawCommand)new PrimitiveCommand(shape, Matrix4x4.CreateTranslation(i - 1, 0, -4), Colour.White))
            .ToList();
        DrawWorld(eye, world);
        Clear(Color.Black, depth: true);
    }

    public void Dispose()
    {
        pictures.Dispose();
        Textures.Dispose();
        models.Dispose();
        shapes.Dispose();
        yuv.Dispose();
    }

    // Only a frame that draws the world clears the depth buffer (the screen part never reads it): a software renderer
    // pays for every pixel of it, keeping the stencil bits beside each depth.
    private static void Clear(Color colour, bool depth)
    {
        if (!depth)
            Rlgl.DisableDepthMask();
        Raylib.ClearBackground(colour);
        if (!depth)
            Rlgl.EnableDepthMask();
    }

    // What a cover hides keeps its textures and models, as if drawn, for when the cover goes.
    private void KeepHidden(DrawList list, int cover)
    {
        foreach (var command in list.World)
            if (command is QuadCommand { Picture: { } picture })
                Textures.Keep(picture, frame);
            else if (command is ModelCommand model)
                models.Keep(model, frame);
        for (var i = 0; i < cover; i++)
            if (list.Overlay[i] is SpriteCommand { Picture: { } picture })
                Textures.Keep(picture, frame);
    }

    private void DrawWorld(CameraView view, IReadOnlyList<DrawCommand> world)
    {
        var camera = new Camera3D(view.Position, view.Position + view.Forward, view.Up, view.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        foreach (var command in world)
        {
            if (command is PrimitiveCommand primitive)
                shapes.Draw(primitive);
            else if (command is ModelCommand model)
                models.Draw(model, frame);
        }
        // Cards and text are see-through at their edges and often lie on one plane: drawn in order, writing no depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var command in world)
        {
            if (command is QuadCommand quad)
                DrawQuad(quad);
            else if (command is Text3DCommand text)
                font.Draw(text);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private void DrawQuad(QuadCommand quad)
    {
        var (r, g, b, a) = quad.Tint.ToBytes();
        var (u0, v0, u1, v1) = (0f, 0f, 1f, 1f);
        uint textureId = 0;
        if (quad.Picture is { } picture)
        {
            if (!Texture(picture, out var texture))
                return;
            textureId = texture.Id;
            (u0, v0, u1, v1) = UvOf(quad.Source, picture);
            if (picture.IsYuv)
                (v0, v1) = (v0 * YuvPictures.LumaShare, v1 * YuvPictures.LumaShare);
        }
        if (quad.Picture is { IsYuv: true } videoFrame)
            yuv.Begin(videoFrame, a);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId == 0 ? Rlgl.GetTextureIdDefault() : textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Vertex(quad.TopLeft, u0, v0);
        Vertex(quad.BottomLeft, u0, v1);
        Vertex(quad.BottomRight, u1, v1);
        Vertex(quad.TopRight, u1, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (quad.Picture is { IsYuv: true })
            yuv.End();
    }

    private void DrawSprite(SpriteCommand sprite)
    {
        var destination = new Rectangle(sprite.Destination.X, sprite.Destination.Y, sprite.Destination.Width, sprite.Destination.Height);
        var tint = RaylibColours.From(sprite.Tint);
        // A fully transparent sprite shows nothing, so it neither draws nor uploads its picture.
        if (tint.A == 0)
            return;
        if (sprite.Picture is { } picture)
        {
            // A picture waiting for its upload turn is left out for the frame rather than drawn as a plain rectangle.
            if (!Texture(picture, out var texture))
                return;
            var s = sprite.Source.Width > 0 && sprite.Source.Height > 0 ? sprite.Source : new RectangleF(0, 0, picture.Width, picture.Height);
            if (picture.IsYuv)
                yuv.Draw(texture, picture, new Rectangle(s.X, s.Y, s.Width, s.Height), destination, tint);
            else
                Raylib.DrawTexturePro(texture, new Rectangle(s.X, s.Y, s.Width, s.Height), destination, Vector2.Zero, 0, tint);
        }
        else
        {
            Raylib.DrawRectangleRec(destination, tint);
        }
    }

    private bool Texture(Picture picture, out Texture2D texture)
    {
        if (Textures.TryGet(picture, frame, out texture))
            return true;
        waited |= !picture.IsReleased;
        return false;
    }

    private static void DrawCover(Texture2D texture, int width, int height)
    {
        var scale = Math.Max(width / (float)texture.Width, height / (float)texture.Height);
        var (w, h) = (texture.Width * scale, texture.Height * scale);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle((width - w) / 2, (height - h) / 2, w, h), Vector2.Zero, 0, Color.White);
    }

    private static (float, float, float, float) UvOf(RectangleF source, Picture picture) =>
        source.Width > 0 && source.Height > 0
            ? (source.X / picture.Width, source.Y / picture.Height, (source.X + source.Width) / picture.Width, (source.Y + source.Height) / picture.Height)
            : (0f, 0f, 1f, 1f);

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

}

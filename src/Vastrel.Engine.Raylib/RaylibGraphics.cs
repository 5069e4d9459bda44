using System.Numerics;
using Raylib_cs;
using Vastrel.Engine.Graphics;
using Color = Vastrel.Engine.Graphics.Color;
using RColor = Raylib_cs.Color;

namespace Vastrel.Engine.RaylibBackend;

/// <summary>Draws through raylib's batched immediate mode. All coordinates arrive in canvas pixels.</summary>
internal sealed class RaylibGraphics : IGraphics
{
    const int RlQuads = 0x0007;
    readonly Stack<RectF> clips = new();
    internal Core.CanvasTransform Canvas;

    public int DrawCount { get; private set; }

    /// <summary>Textures made here and not yet disposed, and their pixel bytes with every reduced copy (for the soak and size benches).</summary>
    internal int LiveTextures { get; private set; }
    internal long LiveTextureBytes { get; private set; }

    internal void BeginFrame() => DrawCount = 0;

    internal void Released(Texture2D texture)
    {
        LiveTextures--;
        LiveTextureBytes -= Bytes(texture);
    }

    // RGBA8 at every level the texture holds (art keeps a chain of reduced copies, about a third more).
    static long Bytes(Texture2D t)
    {
        long sum = 0;
        int w = t.Width, h = t.Height;
        for (int level = 0; level < Math.Max(1, t.Mipmaps); level++)
        {
            sum += (long)w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return sum;
    }

    public unsafe ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true)
    {
        var pixels = rgba.Length >= width * height * 4 ? rgba : new byte[width * height * 4];
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        LiveTextures++;
        LiveTextureBytes += Bytes(tex);
        return new RaylibTexture(tex, this);
    }

    public ITexture CreateArtTexture(int width, int height, ReadOnlySpan<byte> rgba, int pixelScale = 1)
    {
        var texture = new RaylibTexture(UploadArt(width * pixelScale, height * pixelScale, rgba), this, width, height);
        LiveTextures++;
        return texture;
    }

    public void ReplaceArtPixels(ITexture texture, ReadOnlySpan<byte> rgba, int pixelScale)
    {
        var t = (RaylibTexture)texture;
        if (t.Texture.Id == 0) return;
        var old = t.Texture;
        t.Swap(UploadArt(t.Width * pixelScale, t.Height * pixelScale, rgba));
        LiveTextureBytes -= Bytes(old);
        Raylib.UnloadTexture(old);
    }

    unsafe Texture2D UploadArt(int pixelWidth, int pixelHeight, ReadOnlySpan<byte> rgba)
    {
        var pixels = rgba.Length >= pixelWidth * pixelHeight * 4 ? rgba : new byte[pixelWidth * pixelHeight * 4];
        // Reduced copies made beforehand (on a worker) are uploaded with the picture; else the GPU makes them.
        bool chain = pixels.Length == MipChain.Length(pixelWidth, pixelHeight) && pixels.Length > pixelWidth * pixelHeight * 4;
        Texture2D t;
        fixed (byte* p = pixels)
        {
            var img = new Image
            {
                Data = p, Width = pixelWidth, Height = pixelHeight, Format = PixelFormat.UncompressedR8G8B8A8,
                Mipmaps = chain ? MipChain.Levels(pixelWidth, pixelHeight) : 1,
            };
            t = Raylib.LoadTextureFromImage(img);
        }
        if (!chain) Raylib.GenTextureMipmaps(ref t);
        // Trilinear: bilinear within the two nearest reductions and a blend between them.
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        LiveTextureBytes += Bytes(t);
        return t;
    }

    public unsafe void UpdateTexture(ITexture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var t = ((RaylibTexture)texture).Texture;
        fixed (byte* p = rgba)
            Raylib.UpdateTextureRec(t, new Rectangle(x, y, width, height), p);
    }

    public void DrawTexture(ITexture texture, RectF src, in Matrix3x2 transform, Vector2 dstSize, Color tint)
    {
        // Texture coordinates count in the picture's units, whatever its resolution on the GPU.
        float iw = 1f / texture.Width, ih = 1f / texture.Height;
        float u0 = src.X * iw, v0 = src.Y * ih, u1 = src.Right * iw, v1 = src.Bottom * ih;
        DrawQuad(texture,
            Vector2.Transform(Vector2.Zero, transform), Vector2.Transform(new Vector2(dstSize.X, 0), transform),
            Vector2.Transform(dstSize, transform), Vector2.Transform(new Vector2(0, dstSize.Y), transform),
            new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), tint);
    }

    public void DrawQuad(ITexture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
    {
        DrawCount++;
        var t = ((RaylibTexture)texture).Texture;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(t.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // raylib culls clockwise quads, so a mirrored transform (which flips the winding) sends its corners the other way round.
        float winding = (p1.X - p0.X) * (p3.Y - p0.Y) - (p1.Y - p0.Y) * (p3.X - p0.X);
        if (winding >= 0)
        {
            Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(uv3.X, uv3.Y); Rlgl.Vertex2f(p3.X, p3.Y);
            Rlgl.TexCoord2f(uv2.X, uv2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
            Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
        }
        else
        {
            Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
            Rlgl.TexCoord2f(uv2.X, uv2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
            Rlgl.TexCoord2f(uv3.X, uv3.Y); Rlgl.Vertex2f(p3.X, p3.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void FillRect(RectF rect, Color color)
    {
        DrawCount++;
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), new RColor(color.R, color.G, color.B, color.A));
    }

    public void PushClip(RectF rect)
    {
        if (clips.Count > 0) rect = clips.Peek().Intersect(rect);
        clips.Push(rect);
        Apply(rect);
    }

    public void PopClip()
    {
        clips.Pop();
        if (clips.Count > 0) Apply(clips.Peek());
        else Raylib.EndScissorMode();
    }

    void Apply(RectF canvasRect)
    {
        var s = Canvas.CanvasToScreen(canvasRect);
        Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
    }

    internal void ResetClips()
    {
        if (clips.Count > 0) Raylib.EndScissorMode();
        clips.Clear();
    }
}

/// <summary>
/// A GPU texture and its size in units: the same as its pixels, except for art uploaded at a
/// higher resolution, whose units stay those of the picture at its designed size.
/// </summary>
internal sealed class RaylibTexture : ITexture
{
    readonly RaylibGraphics? owner;

    public RaylibTexture(Texture2D texture, RaylibGraphics? owner = null, int width = 0, int height = 0)
    {
        Texture = texture;
        this.owner = owner;
        Width = width > 0 ? width : texture.Width;
        Height = height > 0 ? height : texture.Height;
    }

    public Texture2D Texture { get; private set; }
    public int Width { get; }
    public int Height { get; }

    internal void Swap(Texture2D texture) => Texture = texture;

    public void Dispose()
    {
        if (Texture.Id == 0) return;
        owner?.Released(Texture);
        Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}

using System.Numerics;
using System.Text.Json;
using StbImageSharp;
using Vastrel.Engine.Audio;
using Vastrel.Engine.Graphics;

namespace Vastrel.Engine.Resources;

/// <summary>
/// Pictures and sounds by name, loaded once and kept. A sprite name is either an image
/// resource ("Sprites/logo") or an atlas entry written "atlas:entry" ("Atlases/items:12"),
/// where the atlas is a PNG with a JSON index of the same name.
/// </summary>
public sealed class AssetCache : IDisposable
{
    readonly ResourceLibrary resources;
    readonly IGraphics graphics;
    readonly IAudioDevice audio;
    readonly Dictionary<string, ITexture?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, Dictionary<string, Sprite>?> atlases = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    readonly Dictionary<ITexture, (string Path, int Scale)> texturePaths = new(ReferenceEqualityComparer.Instance);
    // Each white copy made for outlines, by the texture it was made from, so it changes variant with it.
    readonly Dictionary<ITexture, ITexture> silhouettes = new(ReferenceEqualityComparer.Instance);
    int artTier = 1;

    /// <summary>The suffix of an image resource drawn at twice its size ("Backgrounds/village@2x").</summary>
    public const string HighResolutionSuffix = "@2x";

    /// <summary>The window scale from which art with a variant at twice its size is shown in that variant.</summary>
    public const float HighResolutionFrom = 1.5f;

    public AssetCache(ResourceLibrary resources, IGraphics graphics, IAudioDevice audio)
    {
        this.resources = resources;
        this.graphics = graphics;
        this.audio = audio;
    }

    public ResourceLibrary Resources => resources;

    /// <summary>Raised once for every asset name that could not be found, so a missing file is noticed but never fatal.</summary>
    public event Action<string>? Missing;

    /// <summary>
    /// Window pixels per canvas pixel, as the host last settled it. From <see cref="HighResolutionFrom"/>
    /// up, pictures that have a variant at twice their size are loaded from it; a change across that
    /// line gives the textures already loaded their other variant in place, so every sprite made
    /// from them keeps working. The other variants are read on worker threads and go to the GPU
    /// one a frame (<see cref="Update"/>), so the change does not stall a frame. Art without a
    /// variant, and the headless backend, stay as they are.
    /// </summary>
    public float ArtScale
    {
        get => artScale;
        set
        {
            artScale = value;
            int tier = value >= HighResolutionFrom ? 2 : 1;
            if (tier == artTier) return;
            artTier = tier;
            // Pictures still being read for the tier left behind are dropped when they arrive.
            swaps.Clear();
            foreach (var (name, tex) in textures)
            {
                if (tex is null || !texturePaths.TryGetValue(tex, out var loaded)) continue;
                var (path, scale) = FindArt(name);
                if (path is null || (path == loaded.Path && scale == loaded.Scale)) continue;
                swaps.Add(new Swap(tex, path, scale, Task.Run(() => WithReducedCopies(Decode(path)))));
                if (silhouettes.TryGetValue(tex, out var white))
                    swaps.Add(new Swap(white, path, scale, Task.Run(() => WithReducedCopies(Whiten(Decode(path))))));
            }
        }
    }
    float artScale = 1f;

    readonly record struct Swap(ITexture Texture, string Path, int Scale, Task<ImageResult> Pixels);

    // A picture read for a swap comes with its reduced copies, made on the worker too.
    static ImageResult WithReducedCopies(ImageResult img)
    {
        img.Data = MipChain.Build(img.Data, img.Width, img.Height);
        return img;
    }
    readonly List<Swap> swaps = new();

    /// <summary>Whether textures are still waiting for their variant after a change of <see cref="ArtScale"/>.</summary>
    public bool ArtPending => swaps.Count > 0;

    /// <summary>Once a frame, on the thread that draws: gives one texture whose other variant has been read its pixels.</summary>
    public void Update()
    {
        for (int i = 0; i < swaps.Count; i++)
        {
            var swap = swaps[i];
            if (!swap.Pixels.IsCompleted) continue;
            swaps.RemoveAt(i);
            if (!swap.Pixels.IsCompletedSuccessfully) { Missing?.Invoke(swap.Path); return; }
            var img = swap.Pixels.Result;
            var tex = swap.Texture;
            // A variant of another size than the picture (a stale build) is not used.
            if (img.Width != tex.Width * swap.Scale || img.Height != tex.Height * swap.Scale) return;
            graphics.ReplaceArtPixels(tex, img.Data, swap.Scale);
            texturePaths[tex] = (swap.Path, swap.Scale);
            return;
        }
    }

    public ITexture? GetTexture(string name)
    {
        if (textures.TryGetValue(name, out var t)) return t;
        t = null;
        var (path, scale) = FindArt(name);
        if (path is not null)
        {
            var img = Decode(path);
            t = graphics.CreateArtTexture(img.Width / scale, img.Height / scale, img.Data, scale);
            texturePaths[t] = (path, scale);
        }
        else Missing?.Invoke(name);
        textures[name] = t;
        return t;
    }

    // The file for a picture at the current tier, and its pixels per unit. A variant at twice the
    // size counts only when it is exactly twice the picture it stands for.
    (string? Path, int Scale) FindArt(string name)
    {
        var path = resources.FindImage(name);
        if (artTier < 2 || path is null) return (path, 1);
        var hi = resources.FindImage(name + HighResolutionSuffix);
        if (hi is null) return (path, 1);
        var (w, h) = Size(path);
        var (hw, hh) = Size(hi);
        return hw == 2 * w && hh == 2 * h && w > 0 ? (hi, 2) : (path, 1);
    }

    static (int Width, int Height) Size(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var info = ImageInfo.FromStream(stream);
            return info is { } i ? (i.Width, i.Height) : (0, 0);
        }
        catch (IOException) { return (0, 0); }
    }

    static ImageResult Decode(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    /// <summary>An image resource's pixels (RGBA8, top row first), read afresh; null when there is none.</summary>
    public (int Width, int Height, byte[] Rgba)? LoadPixels(string name)
    {
        var path = resources.FindImage(name);
        if (path is null) return null;
        var img = Decode(path);
        return (img.Width, img.Height, img.Data);
    }

    /// <summary>A white copy of a loaded texture with its alpha kept (outlines are drawn with it).</summary>
    public ITexture? MakeSilhouette(ITexture tex)
    {
        if (!texturePaths.TryGetValue(tex, out var loaded)) return null;
        var img = Whiten(Decode(loaded.Path));
        var white = graphics.CreateArtTexture(img.Width / loaded.Scale, img.Height / loaded.Scale, img.Data, loaded.Scale);
        silhouettes[tex] = white;
        // Made while its picture waits for its other variant: it waits for that too.
        int pending = swaps.FindIndex(w => ReferenceEquals(w.Texture, tex));
        if (pending >= 0)
        {
            var (path, scale) = (swaps[pending].Path, swaps[pending].Scale);
            swaps.Add(new Swap(white, path, scale, Task.Run(() => WithReducedCopies(Whiten(Decode(path))))));
        }
        return white;
    }

    static ImageResult Whiten(ImageResult img)
    {
        var px = img.Data;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        return img;
    }

    /// <summary>Adds a texture made elsewhere (generated at run time) under a name.</summary>
    public void AddTexture(string name, ITexture texture) => textures[name] = texture;

    public Sprite? GetSprite(string name)
    {
        if (sprites.TryGetValue(name, out var s)) return s;
        s = null;
        int colon = name.LastIndexOf(':');
        if (colon > 0)
        {
            var atlas = GetAtlas(name[..colon]);
            if (atlas is not null && atlas.TryGetValue(name[(colon + 1)..], out var found)) s = found;
            else Missing?.Invoke(name);
        }
        else
        {
            var tex = GetTexture(name);
            if (tex is not null) s = new Sprite(name, tex, new RectF(0, 0, tex.Width, tex.Height));
        }
        sprites[name] = s;
        return s;
    }

    /// <summary>All entries of an atlas by entry name, or null when the atlas is missing.</summary>
    public IReadOnlyDictionary<string, Sprite>? GetAtlas(string atlasName)
    {
        if (atlases.TryGetValue(atlasName, out var a)) return a;
        a = null;
        var tex = GetTexture(atlasName);
        if (tex is not null && resources.TryLoadText(atlasName, out var json))
            a = ParseAtlas(atlasName, tex, json);
        atlases[atlasName] = a;
        return a;
    }

    /// <summary>
    /// The index: {"sprites": {"name": {"x":0,"y":0,"w":64,"h":64,"pivot":[0.5,0.5],"border":[l,t,r,b]}}}.
    /// </summary>
    internal static Dictionary<string, Sprite> ParseAtlas(string atlasName, ITexture tex, string json)
    {
        var result = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json);
        foreach (var p in doc.RootElement.GetProperty("sprites").EnumerateObject())
        {
            var e = p.Value;
            var rect = new RectF(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(),
                e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());
            Vector2? pivot = null;
            if (e.TryGetProperty("pivot", out var pv)) pivot = new Vector2(pv[0].GetSingle(), pv[1].GetSingle());
            var border = Vector4.Zero;
            if (e.TryGetProperty("border", out var b))
                border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            result[p.Name] = new Sprite(atlasName + ":" + p.Name, tex, rect, pivot, border);
        }
        return result;
    }

    public AudioClip? GetAudioClip(string name, bool stream = false)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        c = null;
        var path = resources.FindAudio(name);
        if (path is not null)
        {
            var handle = audio.Load(path, stream);
            if (handle is not null) c = new AudioClip(name, handle, stream);
        }
        if (c is null) Missing?.Invoke(name);
        clips[name] = c;
        return c;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) t?.Dispose();
        foreach (var c in clips.Values) c?.Handle.Dispose();
        textures.Clear();
        silhouettes.Clear();
        swaps.Clear();
        clips.Clear();
        sprites.Clear();
        atlases.Clear();
    }
}

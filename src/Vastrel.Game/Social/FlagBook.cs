using System.Text.Json;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Resources;

namespace Vastrel.Game.Social;

/// <summary>
/// The country flag pictures, in the order of "Atlases/flags_order", keyed by their upper-case
/// names. Rank rows fall back to the "TIMAGE" picture; the friends list falls back to entry 196 of
/// the list, which is the same neutral flag.
/// </summary>
public sealed class FlagBook
{
    public const string Atlas = "Atlases/flags";
    public const string OrderResource = "Atlases/flags_order";
    public const string NoFlag = "TIMAGE";
    public const int FallbackIndex = 196;

    readonly Dictionary<string, Sprite> flagDic = new(StringComparer.Ordinal);

    public FlagBook(AssetCache assets)
    {
        var atlas = assets.GetAtlas(Atlas);
        if (atlas is null || !assets.Resources.TryLoadText(OrderResource, out var json)) return;
        using var doc = JsonDocument.Parse(json);
        foreach (var e in doc.RootElement.GetProperty("order").EnumerateArray())
        {
            var name = e.GetString() ?? "";
            if (atlas.TryGetValue(name, out var sprite)) flagImages.Add(sprite);
        }
        foreach (var s in flagImages) flagDic[SpriteName(s).ToUpperInvariant()] = s;
    }

    /// <summary>The pictures in list order.</summary>
    public List<Sprite> flagImages { get; } = new();

    static string SpriteName(Sprite s) => s.Name[(s.Name.LastIndexOf(':') + 1)..];

    /// <summary>A rank row's flag: the picture named by the code, else "TIMAGE". Codes match only in upper case.</summary>
    public Sprite? GetFlagImage(string code) =>
        flagDic.TryGetValue(code ?? "", out var s) ? s : flagDic.GetValueOrDefault(NoFlag);

    /// <summary>A friend row's flag: the picture named by the code, else entry 196 of the list.</summary>
    public Sprite? GetFriendFlagImage(string code) =>
        flagDic.TryGetValue(code ?? "", out var s) ? s : flagImages.Count > FallbackIndex ? flagImages[FallbackIndex] : null;
}

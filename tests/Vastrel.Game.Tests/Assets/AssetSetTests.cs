/*
 * Checks the asset files beside the program against the names the game asks for. Both tests share
 * one static ResourceLibrary: the sprite test parses the atlas's text index and holds each
 * rectangle against the size of the image itself, while the sound test walks SoundManager's name
 * lists and reads the length of each file.
 */
using System.Text.Json;
using Vastrel.Engine.Audio;
using Vastrel.Engine.Resources;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Tests.Assets;

/// <summary>The generated asset set is complete for what the game loads by name.</summary>
public sealed class AssetSetTests
{
    static readonly ResourceLibrary Resources = new(ResourceLibrary.BesideProgram());

    static JsonElement AtlasIndex(string name)
    {
        Assert.NotNull(Resources.FindImage(name));
        using var doc = JsonDocument.Parse(Resources.LoadText(name));
        // The using disposes the JsonDocument on return, after which its own elements can no
        // longer be read; the clone outlives it.
        return doc.RootElement.GetProperty("sprites").Clone();
    }

    [Fact]
    public void Every_item_picture_index_has_a_sprite_inside_its_atlas()
    {
        var sprites = AtlasIndex("Atlases/items");
        var png = StbImageSharp.ImageInfo.FromStream(File.OpenRead(Resources.FindImage("Atlases/items")!))!.Value;
        // Index keys are decimal strings, so this asks for "0" to "77", 78 sprites. A picture
        // added beyond 77 goes unchecked until the bound is raised.
        for (int i = 0; i <= 77; i++)
        {
            Assert.True(sprites.TryGetProperty(i.ToString(), out var e), $"item picture {i} is missing");
            Assert.True(e.GetProperty("x").GetInt32() + e.GetProperty("w").GetInt32() <= png.Width);
            Assert.True(e.GetProperty("y").GetInt32() + e.GetProperty("h").GetInt32() <= png.Height);
        }
    }

    [Fact]
    public void Every_effect_and_music_the_game_plays_is_a_readable_sound()
    {
        foreach (var name in SoundManager.EffectNames)
        {
            var path = Resources.FindAudio("Sounds/" + name);
            Assert.True(path is not null, $"effect '{name}' is missing");
            Assert.True(WavInfo.TryReadLength(path!, out var s) && s is > 0.03f and < 3f, $"effect '{name}' lasts {s} s");
        }
        foreach (var name in SoundManager.MusicNames)
        {
            var path = Resources.FindAudio("Music/" + name);
            Assert.True(path is not null, $"music '{name}' is missing");
            Assert.True(WavInfo.TryReadLength(path!, out var s) && s > 10f, $"music '{name}' lasts {s} s");
        }
    }
}

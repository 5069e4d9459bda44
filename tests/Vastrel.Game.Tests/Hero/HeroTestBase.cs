using System.Text;
using Vastrel.Engine.Core;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Text;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Platform;
using Vastrel.Game.Tests.Foundation;

namespace Vastrel.Game.Tests.Hero;

/// <summary>
/// The foundation fixture plus the texts item slots and the player state read, a fresh player
/// state and a fixed country. Texts read "en:key".
/// </summary>
public abstract class HeroTestBase : FoundationTestBase, IDisposable
{
    static readonly string[] HeroKeys =
    [
        "level", "amount", "defence_power", "set_item_bonus", "mounting", "potion", "potion2", "vs", "after_effect",
        "item_info_1", "item_info_2", "item_info_3", "item_info_4", "item_info_5",
        "sign_win", "sign_lose", "all_property",
    ];

    protected const string A = "<color=#66666666>------------------</color>\n";
    protected const string B = "<color=#666666ff>------------------</color>\n";
    protected const string V = "<color=#FFBF3DFF>";

    protected HeroTestBase()
    {
        CountryClass.Provider = () => "kr";
        var sb = new StringBuilder("Key,Text\n");
        foreach (var key in FixtureKeys().Concat(HeroKeys).Distinct()) sb.Append(key).Append(",en:").Append(key).Append('\n');
        WriteResource(Language.TableName("En"), sb.ToString());
        Language.data = CSVReaderD.Read(Language.TableName("En"));
    }

    public new void Dispose() => base.Dispose();

    /// <summary>A slot on a node outside any scene: decoding and texts only.</summary>
    protected static ItemManager BareSlot() => new Node("Slot").AddComponent<ItemManager>();

    protected static int[] Rec(string itemString) => Util.ConvertRawToIntArray(itemString);
}

/// <summary>A headless host with one scene whose root "Canvas" covers the canvas.</summary>
internal sealed class HeroHost : IDisposable
{
    /// <param name="firstRoot">A resource folder that overrides the shipped resources.</param>
    /// <param name="shipped">Whether the shipped resources (layouts, art) are there at all.</param>
    public HeroHost(string? firstRoot = null, bool shipped = true)
    {
        Backend = new HeadlessBackend();
        var roots = new List<string>();
        if (firstRoot is not null) roots.Add(firstRoot);
        if (shipped) roots.Add(ResourceLibrary.BesideProgram());
        var resources = new ResourceLibrary(roots.ToArray());
        Host = TestHosts.Headless(Backend, resources, null, Errors);
        Host.Scenes.Register("Test", s => Root = s.CreateRoot("Canvas"));
        Host.Scenes.LoadScene("Test");
        Host.RunFrame();
        Root.Pivot = System.Numerics.Vector2.Zero;
        Root.Size = Host.CanvasSize;
    }

    public HeadlessBackend Backend { get; }
    public GameHost Host { get; }
    public Node Root { get; private set; } = null!;
    public List<Exception> Errors { get; } = new();

    public void Dispose()
    {
        // The fonts are shared, so the host is not disposed; its scenes are emptied instead.
        foreach (var root in Host.Scenes.Persistent.Roots.ToArray()) root.Destroy();
        Host.Scenes.Register("Empty", _ => { });
        Host.Scenes.LoadScene("Empty");
        Host.RunFrame();
    }
}

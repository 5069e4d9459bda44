/*
 * Checks what an item slot displays and when it accepts a tap. Each test builds a HeroHost, makes
 * a slot with ItemManager.Create, feeds it an item record or a shadow type, and reads back its
 * labels, wear sign, button, icon or frame. Data has to go in before a Show call, since that call
 * draws what was last set. The picture tests first write a small atlas with WriteItemAtlas and
 * give its folder to the host, while the tap test puts a TapRecorder on the owner node.
 */
using System.Numerics;
using System.Text;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Hero;

namespace Vastrel.Game.Tests.Hero;

public sealed class ItemSlotWidgetTests : HeroTestBase
{
    // A 1×1 picture; every atlas entry points at it, so only the names tell entries apart.
    const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==";

    sealed class TapRecorder : Component
    {
        public List<ItemManager> Taps { get; } = new();
        /// <summary>
        /// The message argument is the tapped slot itself; an argument of any other type would make
        /// this cast throw.
        /// </summary>
        protected override void Awake() => Handle(ItemManager.ClickMessage, a => Taps.Add((ItemManager)a!));
    }

    /// <summary>
    /// Writes the atlas picture and its index under ResourceRoot/art and returns that art folder.
    /// It becomes the host's resource root, which is why the sprites are named by the relative
    /// path, "Atlases/items", plus a colon and the entry name.
    /// </summary>
    string WriteItemAtlas()
    {
        var root = Path.Combine(ResourceRoot, "art");
        Directory.CreateDirectory(Path.Combine(root, "Atlases"));
        File.WriteAllBytes(Path.Combine(root, "Atlases", "items.png"), Convert.FromBase64String(OnePixelPng));
        var json = new StringBuilder("{\"sprites\":{");
        // Entries are named 0 to IconCount - 1, with a comma before each one but the first so the
        // JSON stays valid. The picture tests look up names as high as 77, so IconCount must be
        // greater than that.
        for (int i = 0; i < ItemManager.IconCount; i++)
            json.Append(i == 0 ? "" : ",").Append('"').Append(i).Append("\":{\"x\":0,\"y\":0,\"w\":1,\"h\":1}");
        File.WriteAllText(Path.Combine(root, "Atlases", "items.json"), json.Append("}}").ToString());
        return root;
    }

    /// <summary>
    /// The owner counts by its node name, so a bare Node outside the scene is enough. The same worn
    /// weapon gives a level and a wear sign in InventoryPanel, a level alone in PlayerInfoPanel,
    /// and neither in ItemShopPanel. An amount of 0 gives an empty label, not "0", and the empty
    /// record "0" switches the button off.
    /// </summary>
    [Theory]
    // owner, item, level label, amount label, wear sign, tap target
    [InlineData("InventoryPanel", "W|1|2|3|20|0|0|0|0|0|0|0|0|0|1", "3", "", true, true)]
    [InlineData("PlayerInfoPanel", "W|1|2|3|20|0|0|0|0|0|0|0|0|0|1", "3", "", false, true)]
    [InlineData("ItemShopPanel", "W|1|2|3|20|0|0|0|0|0|0|0|0|0|1", "", "", false, true)]
    [InlineData("CombineItemPanel", "W|1|2|3|20|0|0|0|0|0|0|0|0|0|0", "", "", false, true)]
    [InlineData("InventoryPanel", "W|1|2|3|20|0|0|0|0|0|0|0|0|0|0", "3", "", false, true)]
    [InlineData("InventoryPanel", "M|3|25", "", "25", false, true)]
    [InlineData("CombineItemPanel", "M|3|25", "", "", false, true)]
    [InlineData("InventoryPanel", "M|3|0", "", "", false, true)]
    [InlineData("InventoryPanel", "E|1|10", "", "10", false, true)]
    [InlineData("ReinforceItemPanel", "E|1|10", "", "", false, true)]
    [InlineData("InventoryPanel", "0", "", "", false, false)]
    public void ShowSlot_fills_labels_by_kind_and_owner(string ownerName, string item, string level, string amount, bool wear, bool tappable)
    {
        using var h = new HeroHost();
        var slot = ItemManager.Create(h.Root, new Vector2(100, 100));
        slot.SetData(Rec(item), 3, null, new Node(ownerName), false);
        slot.ShowSlot();

        Assert.Equal(level, slot.levelText!.Text);
        Assert.Equal(amount, slot.amountText!.Text);
        Assert.Equal(wear, slot.wearSign!.ActiveSelf);
        Assert.Equal(tappable, slot.actionButton!.ActiveSelf);
    }

    [Fact]
    public void View_only_and_image_only_modes()
    {
        using var h = new HeroHost();
        var slot = ItemManager.Create(h.Root, new Vector2(100, 100));
        slot.SetData(Rec("W|1|2|3|20|0|0|0|0|0|0|0|0|0|1"), 3, null, new Node("InventoryPanel"), false);
        slot.ShowSlot();

        // The slot is reused after showing a worn weapon, so the view-only mode must clear the old
        // level text and wear sign as well as write the new amount.
        slot.SetDummyData(Rec("E|10|1500"));
        slot.ShowSlotOnlyView();
        Assert.Equal(("", "1500", false, true), (slot.levelText!.Text, slot.amountText!.Text, slot.wearSign!.ActiveSelf, slot.actionButton!.ActiveSelf));

        slot.SetDummyData([0]);
        slot.ShowSlotImageOnly();
        Assert.Equal(("", "", false), (slot.amountText.Text, slot.levelText.Text, slot.actionButton.ActiveSelf));
    }

    [Fact]
    public void A_tap_reaches_the_owner_by_message_and_a_blank_slot_takes_none()
    {
        using var h = new HeroHost();
        var owner = h.Root.CreateChild("InventoryPanel").AddComponent<TapRecorder>();
        var slot = ItemManager.Create(h.Root, new Vector2(200, 200));
        slot.SetData(Rec("M|3|25"), 3, null, owner.Node, false);
        slot.ShowSlot();
        h.Host.RunFrame();

        // The click lands on the slot because it uses the position the slot was created at.
        h.Backend.Click(200, 200);
        h.Host.Flush();
        Assert.Same(slot, Assert.Single(owner.Taps));

        slot.SetBlank();
        h.Host.RunFrame();
        h.Backend.Click(200, 200);
        h.Host.Flush();
        // Still exactly one tap: the second click, at the same place, added nothing once the slot
        // was blank.
        Assert.Single(owner.Taps);
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// Equipment uses (type - 1) * 7 + grade, so W|8|7 gives 7 * 7 + 7 = 56. M entries follow at 56
    /// + type, so M|3 gives 59, and E entries at 66 + type, so E|11 gives 77. The empty record uses
    /// entry 0.
    /// </summary>
    [Theory]
    [InlineData("W|1|2|1|0|0|0|0|0|0|0|0|0|0|0", "Atlases/items:2")]
    [InlineData("W|8|7|1|0|0|0|0|0|0|0|0|0|0|0", "Atlases/items:56")]
    [InlineData("M|3|25", "Atlases/items:59")]
    [InlineData("E|1|10", "Atlases/items:67")]
    [InlineData("E|11|1", "Atlases/items:77")]
    [InlineData("0", "Atlases/items:0")]
    public void Picture_is_the_atlas_entry_named_by_image_number(string item, string sprite)
    {
        using var h = new HeroHost(WriteItemAtlas());
        var slot = ItemManager.Create(h.Root, new Vector2(100, 100));
        slot.SetData(Rec(item), 1, null, null, false);
        slot.ShowSlot();

        Assert.Equal(sprite, slot.icon!.Sprite?.Name);
        Assert.True(slot.icon.Enabled);
        Assert.Equal(Color.White, slot.icon.Color);
    }

    [Fact]
    public void Shadow_is_the_faint_normal_picture_of_the_type_and_cannot_be_tapped()
    {
        using var h = new HeroHost(WriteItemAtlas());
        var slot = ItemManager.Create(h.Root, new Vector2(100, 100));
        // SetShadow counts types from 0: argument 0 becomes type 1, grade 1, picture 1, and
        // argument 7 becomes type 8, grade 1, picture 7 * 7 + 1 = 50.
        slot.SetShadow(0);

        Assert.Equal("Atlases/items:1", slot.icon!.Sprite?.Name);
        // An alpha of 51 out of 255 is one fifth opacity.
        Assert.Equal(51, slot.icon.Color.A);
        Assert.Equal((1, 1, 1, 1), (slot.itemType, slot.type, slot.grade, slot.imageNumber));
        Assert.False(slot.actionButton!.ActiveSelf);

        slot.SetShadow(7);
        Assert.Equal("Atlases/items:50", slot.icon.Sprite?.Name);
    }

    [Fact]
    public void Without_the_atlas_the_slot_shows_no_picture_and_keeps_working()
    {
        var root = Path.Combine(ResourceRoot, "no-art");
        Directory.CreateDirectory(Path.Combine(root, "Layouts"));
        // File.Copy neither creates folders nor overwrites, so the target folder is made first and
        // the layout must not be there already. Only the layout is copied, leaving this root
        // without an atlas.
        File.Copy(Path.Combine(ResourceLibrary.BesideProgram(), ItemManager.LayoutName + ".json"),
            Path.Combine(root, ItemManager.LayoutName + ".json"));
        using var h = new HeroHost(root, shipped: false);
        var slot = ItemManager.Create(h.Root, new Vector2(100, 100));
        slot.SetData(Rec("M|3|25"), 1, null, new Node("InventoryPanel"), false);
        slot.ShowSlot();
        h.Host.Frames(2);

        Assert.Null(slot.icon!.Sprite);
        Assert.False(slot.icon.Enabled);
        Assert.Equal("25", slot.amountText!.Text);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Frame_takes_the_grade_colour_of_equipment_only()
    {
        using var h = new HeroHost();
        var slot = ItemManager.Create(h.Root, new Vector2(100, 100));
        // Read before any data is set, so it is the frame's own colour, to which a non-equipment
        // item must return it.
        var neutral = slot.gradeFrame!.Color;

        slot.SetData(Rec("W|3|4|1|0|0|0|0|0|0|0|0|0|0|0"), 1, null, null, false);
        Assert.Equal(Color.FromFloats(1f, 0f, 1f), slot.gradeFrame.Color);

        // The slot still carries the grade 4 colour here, so SetData has to reset the frame and
        // not merely skip colouring it. No Show call is involved.
        slot.SetData(Rec("M|3|25"), 1, null, null, false);
        Assert.Equal(neutral, slot.gradeFrame.Color);
    }
}

/*
 * Checks the bag grid: writing slots, finding worn items, routing taps and sorting on the server.
 * The grid and the player state hold the same outer array, so a write through one must be visible
 * through the other, and sorting must keep that link. Slot numbers count from 1 and array indexes
 * from 0.
 */
using Vastrel.Engine.Scenes;
using Vastrel.Game.Hero;

namespace Vastrel.Game.Tests.Hero;

public sealed class InventoryGridTests : PanelTestBase
{
    const string WornSword = "W|1|2|3|20|0|2|0|0|0|0|0|0|0.5|1";
    const string Sword = "W|1|1|1|10|0|0|0|0|0|0|0|0|0|0";

    /// <summary>
    /// A minimal owner that records each item handed to it by the click message.
    /// </summary>
    sealed class ShopScreen : Component
    {
        public List<ItemManager> Taps { get; } = new();
        protected override void Awake() => Handle(ItemManager.ClickMessage, a => Taps.Add((ItemManager)a!));
    }

    /// <summary>
    /// Builds the sort reply's slot1 to slot30 fields; the function receives the slot number, not
    /// the index.
    /// </summary>
    static string Slots(Func<int, string> item) =>
        string.Join("&", Enumerable.Range(1, 30).Select(n => "slot" + n + "=" + item(n)));

    [Fact]
    public void Slot_writes_share_the_bag_with_the_player_and_keep_blank_cells_visible()
    {
        var bag = BagOf(Sword, "M|3|25", "E|1|10", Sword, Sword, Sword, "M|2|5");
        Bag.SetDummyData(bag);
        Me.SetInventoryArray(bag);

        // Emptying slot 7 keeps its cell on screen but makes it untappable.
        Bag.SetSlotData(7, "0");
        Assert.Equal([0], Me.GetInventoryArray()[6]);
        Assert.True(Bag.slots[6].ActiveSelf);
        Assert.False(Bag.GetSlot(7).actionButton!.ActiveSelf);
        // The blank search returns the array index, so slot 7 is reported as 6.
        Assert.Equal(6, Me.GetBlankSlot());

        Bag.SetSlotData(30, WornSword);
        Assert.Same(Bag.inventoryArray, Me.GetInventoryArray());
        Assert.Equal(Rec(WornSword), Me.GetInventoryArray()[29]);
        Assert.Equal("3", Bag.GetSlot(30).levelText!.Text);
        // The bag's cells show the worn marker whoever receives the taps.
        Bag.SetOwner(Screen.Node);
        // Redraws the cells after the owner changed, so the marker is checked with the equipment
        // screen as owner.
        Bag.SetSlots();
        Assert.True(Bag.GetSlot(30).wearSign!.ActiveSelf);
        Assert.Equal(Rec(WornSword), Me.GetWearItemArray(1));
    }

    [Fact]
    public void Worn_searches_take_the_first_match_from_cells_and_records()
    {
        // Two worn swords is a server fault; both searches still agree on the lower slot.
        Bag.SetDummyData(BagOf(Sword, "0", WornSword, "0", WornSword));
        // Slot 1 also holds a sword but an unworn one, so the search passes it and stops at slot
        // 3. With no match it gives -1 for the slot number and null for the cell.
        Assert.Equal(3, Bag.findWearItemSlotNumber(1));
        Assert.Equal(3, Bag.GetWearItem(1)!.slotNumber);
        Assert.Equal(-1, Bag.findWearItemSlotNumber(2));
        Assert.Null(Bag.GetWearItem(2));
    }

    [Fact]
    public void Taps_go_to_the_screen_using_the_bag_or_show_the_item_when_alone()
    {
        Bag.SetDummyData(BagOf(Sword, "M|3|25"));
        var shop = new Node(ItemManager.ItemShopPanelName);
        H.Root.AddChild(shop);
        var screen = shop.AddComponent<ShopScreen>();

        // With another owner the bag only forwards the tap: the hub's text and chosen item stay
        // untouched.
        Bag.SetOwner(shop);
        Bag.GetSlot(2).ClickRun();
        Assert.Equal([Bag.GetSlot(2)], screen.Taps);
        Assert.Equal("", Hub.Info);
        Assert.Null(Hub.Chosen);

        // A bag that owns itself handles the tap, so the shop's list must stay at one entry.
        Bag.SetOwner(Bag.Node);
        Bag.GetSlot(1).ClickRun();
        Assert.Single(screen.Taps);
        Assert.Equal(Bag.GetSlot(1).GetOptionScript(), Hub.Info);
        Assert.Same(Bag.GetSlot(1), Hub.Chosen);
        Assert.Same(Bag.GetSlot(1), Bag.selectedItem);
    }

    [Fact]
    public void Sorting_rewrites_the_bag_in_place_from_the_reply()
    {
        var bag = BagOf("0", Sword, "M|3|25");
        Bag.SetDummyData(bag);
        // A choice made before sorting could point at a different item afterwards, so the sort has
        // to clear it.
        Hub.Chosen = Bag.GetSlot(2);
        Server.Reply("alignInventory.php", "rs=1&" + Slots(n => n switch { 1 => Sword, 2 => "M|3|25", 3 => WornSword, _ => "0" }));

        Bag.OnClickAlignButton();
        Settle();

        AssertPosted("alignInventory.php", "id=me", "Session=S-1");
        // Sorted in the one bag the grid, the hub and the player state all show.
        var sorted = Me.GetInventoryArray();
        Assert.Same(sorted, Bag.inventoryArray);
        Assert.Equal(Rec(Sword), sorted[0]);
        Assert.Equal(Rec(WornSword), sorted[2]);
        Assert.Equal([0], sorted[3]);
        Assert.Equal(25, Bag.GetSlot(2).amount);
        // The worn sword arrives in slot 3, and the player's worn record must be that very array.
        Assert.Same(sorted[2], Me.GetWearItemArray(1));
        Assert.Null(Hub.Chosen);
        Assert.Equal((1, 1, 1), (Hub.ShopInits, Hub.DimShown, Hub.DimHidden));
        Assert.True(Bag.AlignButton!.Interactable);
    }

    [Theory]
    // Only rs = 1 is a sorted bag; rs = 2 is a refusal here.
    [InlineData("rs=2&error=busy_now", "busy_now")]
    [InlineData("rs=0&error=error_info_7", "error_info_7")]
    [InlineData(null, "error_info_39")]
    public void A_failed_sort_shows_its_text_and_leaves_the_bag(string? reply, string shown)
    {
        Bag.SetDummyData(BagOf(Sword, "M|3|25"));
        // Both refusals come with thirty empty slots, which would wipe the bag if they were
        // applied.
        if (reply is null) Server.HttpError("alignInventory.php", System.Net.HttpStatusCode.InternalServerError);
        else Server.Reply("alignInventory.php", reply + "&" + Slots(_ => "0"));

        Bag.OnClickAlignButton();
        Settle();

        Assert.Equal([shown.StartsWith("error_info_39") ? L(shown) : shown], Hub.Errors);
        Assert.Equal(Rec(Sword), Bag.inventoryArray[0]);
        Assert.Equal(2, Bag.GetSlot(2).GetItemType());
        // The button must work again after a failure, or the player could not retry.
        Assert.True(Bag.AlignButton!.Interactable);
        Assert.Equal(Hub.DimShown, Hub.DimHidden);
    }
}

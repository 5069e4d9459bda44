using System.Collections;
using System.Numerics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Hero;

/// <summary>
/// The player's bag on the hub: 30 item slots over the 30 bag records. It shows the records, writes
/// single slots from replies, finds worn equipment, sends taps on its cells to the screen that is
/// using the bag (<see cref="owner"/>), and asks the server to sort the bag.
/// </summary>
/// <remarks>
/// The hub drives it through <see cref="IInventoryScreen"/>; the cells redraw whenever the
/// player's bag changes. The panel's object is named "InventoryPanel", so its cells show levels
/// and worn markers whoever receives the taps.
/// </remarks>
public sealed class InventoryUI : Component, IInventoryScreen
{
    public const string LayoutName = "Layouts/Inventory";
    public const int SlotCount = MyHero.INVENTORY_SIZE;
    /// <summary>Cells per row of the grid and the distance between cell centres.</summary>
    public const int Columns = 6;
    public const float CellPitch = 84f;

    public ICanvasController? canvasController;
    /// <summary>The node that receives taps on the cells; the panel itself while the bag is shown alone.</summary>
    public Node? owner;
    public List<Node> slots = new();
    public int selectedSlotNumber;
    public ItemManager? selectedItem;
    public Button? AlignButton;
    public Label? titleText;
    public Label? sortButtonText;
    /// <summary>The bag by slot number - 1: a view of the player's bag (the same array object the hub and the player state show).</summary>
    public int[][] inventoryArray => Owner.Records;

    // The player's bag; a grid shown before any player exists keeps a bag of its own.
    PlayerBag? ownBag;
    PlayerBag? watched;
    PlayerBag Owner => Player?.Bag ?? (ownBag ??= new PlayerBag());

    readonly List<ItemManager> items = new();

    /// <summary>Builds the bag panel from its layout under <paramref name="parent"/> (a canvas-sized node of a loaded scene).</summary>
    public static InventoryUI Create(Node parent, ICanvasController hub) =>
        HubPanels.Screen<InventoryUI>(parent, hub, LayoutName, ItemManager.InventoryPanelName, static (s, h) => s.canvasController = h);

    static MyHero? Player => MyHero.myHero is { IsDestroyed: false } h ? h : null;

    ICanvasController? Hub => canvasController is Component { IsDestroyed: true } ? null : canvasController;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        owner ??= Node;
        titleText ??= Node.Find("TitleText")?.GetComponent<Label>();
        AlignButton ??= Node.Find("AlignButton")?.GetComponent<Button>();
        sortButtonText ??= AlignButton?.Node.Find("Text")?.GetComponent<Label>();
        BuildCells();
        SetUIText();
        if (AlignButton is not null) AlignButton.Clicked += OnClickAlignButton;

        Handle(ItemManager.ClickMessage, a => { if (a is ItemManager item) OnClickItem(item); });
    }

    // The grid redraws whatever changes the bag, wherever the change came from.
    protected override void OnEnable() => Watch(Owner);

    protected override void OnDisable() => Watch(null);

    protected override void OnDestroy() => Watch(null);

    void Watch(PlayerBag? bag)
    {
        if (watched == bag) return;
        if (watched is not null) watched.SlotsChanged -= OnBagChanged;
        watched = bag;
        if (bag is not null) bag.SlotsChanged += OnBagChanged;
    }

    void OnBagChanged(int slotNumber)
    {
        if (slotNumber == 0) ShowCells();
        else if (slotNumber <= items.Count) ShowCell(slotNumber - 1);
    }

    public void HideActionButtons() { }

    void BuildCells()
    {
        if (slots.Count > 0) return;
        var grid = Node.Find("Grid") ?? Node;
        for (int i = 0; i < SlotCount; i++)
        {
            var position = new Vector2(i % Columns * CellPitch + CellPitch / 2, i / Columns * CellPitch + CellPitch / 2);
            var item = ItemManager.Create(grid, position, "Slot" + (i + 1));
            // The arrows walk the grid cell by cell, empty ones too; Enter on a cell is its tap.
            if (item.Node.Find("Bg")?.GetComponent<Image>() is { } bg) bg.RaycastTarget = true;
            item.Node.AddComponent(new FocusCell { Target = item.Node.Find("Action")?.GetComponent<Button>() });
            slots.Add(item.Node);
            items.Add(item);
        }
    }

    public void SetUIText()
    {
        if (titleText is not null) titleText.Text = Language.GetData("inventory_title");
        if (sortButtonText is not null) sortButtonText.Text = Language.GetData("sort_button");
    }

    // ---- records and cells --------------------------------------------------------------

    /// <summary>Takes the records of <paramref name="dataArray"/> into the bag and shows them.</summary>
    public void SetDummyData(int[][] dataArray)
    {
        ArgumentNullException.ThrowIfNull(dataArray);
        Watch(IsActiveAndEnabled ? Owner : watched);
        if (!ReferenceEquals(dataArray, Owner.Records)) Owner.ReplaceAll(dataArray);
        SetSlots();
    }

    /// <summary>Shows every record in its cell, then lets the bag rebuild its worn records.</summary>
    public void SetSlots()
    {
        ShowCells();
        Owner.RebuildWorn();
    }

    void ShowCells()
    {
        for (int i = 0; i < SlotCount && i < items.Count; i++) ShowCell(i);
    }

    void ShowCell(int i)
    {
        var record = inventoryArray[i];
        if (ItemRecord.IsEmpty(record)) items[i].SetBlank();
        else
        {
            items[i].SetData(record, i + 1, Hub, Node, false);
            items[i].ShowSlot();
        }
        slots[i].SetActive(true);
    }

    /// <summary>
    /// Writes bag slot <paramref name="slotNumber"/> (1..30) from an item string; "0" empties it.
    /// The worn records are not rebuilt here: screens that change what is worn do that themselves.
    /// </summary>
    public void SetSlotData(int slotNumber, string slotData)
    {
        if (slotNumber < 1 || slotNumber > SlotCount) return;
        // Decoded before anything is written: a broken item string leaves the slot as it was.
        var record = slotData == "0" ? ItemRecord.Empty() : Util.ConvertRawToIntArray(slotData);
        Owner.SetSlot(slotNumber, record);
        ShowCell(slotNumber - 1);
    }

    /// <summary><see cref="SetSlotData(int, string)"/> with the slot number as sent in a reply.</summary>
    public void SetSlotData(string slotNumber, string slotData) =>
        SetSlotData(int.Parse(slotNumber, System.Globalization.CultureInfo.InvariantCulture), slotData);

    /// <summary>The item slot of bag slot <paramref name="slotNumber"/> (1..30).</summary>
    public ItemManager GetSlot(int slotNumber) => items[slotNumber - 1];

    /// <summary>The first cell (1 to 30) showing worn equipment of <paramref name="type"/>; it reads the cells.</summary>
    public ItemManager? GetWearItem(int type)
    {
        foreach (var item in items)
            if (item.itemType == GameData.WEAPON && item.type == type && item.isWear) return item;
        return null;
    }

    /// <summary>The bag slot number of the first worn equipment of <paramref name="typeNumber"/>, or -1; it reads the records.</summary>
    public int findWearItemSlotNumber(int typeNumber)
    {
        for (int i = 0; i < inventoryArray.Length && i < SlotCount; i++)
        {
            var r = inventoryArray[i];
            if (ItemRecord.IsWorn(r) && ItemRecord.TypeOf(r) == typeNumber) return i + 1;
        }
        return -1;
    }

    public void SelectSlot(int inputSlotNumber) => selectedSlotNumber = inputSlotNumber;

    /// <summary>Sets who receives taps on the cells; none means the bag itself.</summary>
    public void SetOwner(Node? owner) => this.owner = owner ?? Node;

    /// <summary>A cell was tapped: the screen using the bag decides, or, shown alone, the bag shows the item.</summary>
    public void OnClickItem(ItemManager item)
    {
        selectedItem = item;
        if (owner is not null && owner != Node)
        {
            owner.SendMessage(ItemManager.ClickMessage, item);
            return;
        }
        Hub?.SetItemInformation(item.GetOptionScript(), 0);
        Hub?.SetChoiceSign(item);
    }

    // ---- sorting ------------------------------------------------------------------------

    public void OnClickAlignButton()
    {
        if (AlignButton is not null) AlignButton.Interactable = false;
        Hub?.InitShop();
        StartCoroutine(RequestAlignSlots());
    }

    /// <summary>The sort request; only "rs" = 1 counts as success, and the sorted bag is applied whole.</summary>
    public IEnumerator RequestAlignSlots()
    {
        var call = GameServer.Send(new AlignInventoryRequest(), Hub, new RequestOptions { Busy = true, Button = AlignButton });
        yield return call;
        if (call.Succeeded) AlignSlots(call.Reply!);
    }

    /// <summary>Takes the sorted bag (all 30 slots, read whole) into the player's bag and shows it.</summary>
    public void AlignSlots(int[][] sorted)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        SoundManager.sm?.PlaySFX("align");
        Owner.ReplaceAll(sorted);
        SetSlots();
        Hub?.InitChoiceSign();
    }

    public void ShowAlignButton() => AlignButton?.Node.SetActive(true);

    /// <summary>Leaves the sort button as it is; sorting from a shop-like place first clears that place's panel.</summary>
    public void HideAlignButton() { }

    // ---- rarely used --------------------------------------------------------------------

    public void RefreshSlot() => Hub?.InitChoiceSign();

    public void RemoveAllSlot()
    {
        for (int i = 0; i < items.Count; i++)
        {
            items[i].SetBlank();
            slots[i].SetActive(false);
        }
        Hub?.InitChoiceSign();
    }

    public void InitDummyData()
    {
        var empty = new int[SlotCount][];
        for (int i = 0; i < empty.Length; i++) empty[i] = ItemRecord.Empty();
        Owner.ReplaceAll(empty);
    }
}

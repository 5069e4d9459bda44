using System.Collections;
using Vastrel.Engine.Headless;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Tests.Net;

namespace Vastrel.Game.Tests.Hero;

/// <summary>A hub stand-in that keeps the information box and the choice sign and records every other call.</summary>
internal class FakeHub : ICanvasController
{
    public string Id = "me";
    public bool Arena, PlayerInfo = true;
    public string Info = "";
    public ItemManager? Chosen;
    public int DimShown, DimHidden, ShopInits, Backs;
    public List<string> Errors { get; } = new();
    public List<string> Alerts { get; } = new();
    public List<string> ItemAlerts { get; } = new();
    public List<(string id, int mode)> Attacks { get; } = new();
    public int[][]? HandedBag;

    public float ButtonX;

    public string myId => Id;
    public float buttonPosX => ButtonX;
    public virtual void UpdateSituationPanel() { }
    public virtual IEnumerator RequestRewardGift() { yield break; }
    public void SetItemInformation(string txt, int br) => Info = Breaks(br) + txt;
    public void AddItemInformation(string txt, int br) => Info += Breaks(br) + txt;
    public void InitItemInformation() => Info = "";
    public void SetChoiceSign(ItemManager item) => Chosen = item;
    public void InitChoiceSign() => Chosen = null;
    public bool IsArena() => Arena;
    public bool IsPlayerInfo() => PlayerInfo;
    public void InitShop() => ShopInits++;
    public void SetInventoryData(int[][] newInventoryArray) => HandedBag = newInventoryArray;
    public void BackToPlace() => Backs++;
    public void AttackHero(string targetId, int battleMode) => Attacks.Add((targetId, battleMode));
    public void ShowAlert(string message) => Alerts.Add(message);
    public void ShowError(string message) => Errors.Add(message);
    public void ShowItemAlert(string itemData, string message) => ItemAlerts.Add(itemData);
    public void ShowDimPanel() => DimShown++;
    public void HideDimPanel() => DimHidden++;
    public void SetBusy(bool busy)
    {
        if (busy) DimShown++;
        else DimHidden++;
    }
    public void ShowRequestFailure(FailureAlert kind, string message)
    {
        if (kind == FailureAlert.Error) Errors.Add(message);
        else Alerts.Add(message);
    }

    static string Breaks(int br) => br > 0 ? new string('\n', br) : "";
}

/// <summary>
/// The bag and the equipment screen built from their layouts in one headless scene, wired to a
/// <see cref="FakeHub"/>, a signed-in player "me" and a fake server.
/// </summary>
public abstract class PanelTestBase : HeroTestBase, IDisposable
{
    internal readonly HeroHost H;
    internal readonly FakeHub Hub = new();
    internal readonly FakeServer Server = new();
    internal readonly MyHero Me;
    internal readonly InventoryUI Bag;
    internal readonly PlayerInfoManager Screen;

    // Hero data with set grade 0, and one with the heroic set (grade 4).
    protected const string Stats = "120|5400|3|0|2|4|5|6|7|8|1.5|0";
    protected const string HeroicStats = "120|5400|3|0|2|4|5|6|7|8|1.5|4";

    protected PanelTestBase()
    {
        H = new HeroHost();
        GameServer.Transport = Server;
        Me = new Node("MyHero").AddComponent<MyHero>();
        Me.heroId = "me";
        Me.heroName = "Tester";
        Me.heroType = 2;
        Me.session = "S-1";
        Me.SetHeroData(Stats);
        Bag = InventoryUI.Create(H.Root, Hub);
        Screen = PlayerInfoManager.Create(H.Root, Hub);
        Screen.inventory = Bag;
        Me.ConnectComponent(Hub, Screen, Bag, null);
        H.Host.RunFrame();
    }

    public new void Dispose()
    {
        H.Dispose();
        base.Dispose();
    }

    /// <summary>A bag holding the given item strings from slot 1 on, the rest empty.</summary>
    protected static int[][] BagOf(params string[] items) =>
        Enumerable.Range(0, 30).Select(i => i < items.Length ? Rec(items[i]) : [0]).ToArray();

    /// <summary>Opens the player's own equipment place the way the hub does.</summary>
    protected void OpenOwnEquipment()
    {
        Screen.SetWearData(Me.GetWearData());
        Screen.SetOwnerId(Hub.Id);
        Screen.ShowHero();
        Screen.InitButton();
        Bag.SetOwner(Screen.Node);
        Bag.SetSlots();
    }

    /// <summary>Runs frames until the fake server's replies have been handled.</summary>
    protected void Settle()
    {
        for (int i = 0; i < 5; i++) H.Host.RunFrame();
        if (H.Errors.Count > 0) throw new AggregateException(H.Errors);
    }

    /// <summary>The last post went to <paramref name="page"/> with exactly these fields, in this order.</summary>
    protected void AssertPosted(string page, params string[] fields)
    {
        var (sent, form) = Server.Posts[^1];
        Assert.Equal(page, sent);
        Assert.Equal(fields, form.Fields.Select(f => f.Key + "=" + f.Value));
    }

    internal static bool Shown(Vastrel.Engine.UI.Button? b) => b is not null && b.Node.ActiveSelf;

    protected static string L(string key) => Language.GetData(key);
}

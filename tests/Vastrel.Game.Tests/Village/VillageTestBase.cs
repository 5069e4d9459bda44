/*
 * Gives village tests a hub, a bag and short ways to tap, wait and look at what was posted.
 * EnterWith must run first: it fills the hero's bag, then enters the hub and stores it in Hub,
 * which Bag, TapSlot, Info and similar helpers read. BagOf builds the bag, and SlotsOf turns one
 * into reply text whose leading "&" lets it follow "rs=1".
 */
using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;
using Vastrel.Game.Tests.Shell;

namespace Vastrel.Game.Tests.Village;

/// <summary>The hub entered with a bag the test chooses, and the fake server for the village's pages.</summary>
public abstract class VillageTestBase : HubTestBase
{
    protected CanvasController Hub = null!;

    protected InventoryUI Bag => (InventoryUI)Hub.inventory!;

    /// <summary>A bag from item strings by slot number (the rest empty).</summary>
    protected static int[][] BagOf(params (int Slot, string Item)[] items)
    {
        var bag = new int[MyHero.INVENTORY_SIZE][];
        for (int i = 0; i < bag.Length; i++) bag[i] = [0];
        // Slots count from 1 and the array from 0, so slot 1 fills bag[0]. A slot given twice
        // keeps the later item, and slot 0 throws.
        foreach (var (slot, item) in items) bag[slot - 1] = Util.ConvertRawToIntArray(item);
        return bag;
    }

    /// <summary>A reply's "slot1".."slot30" for a bag.</summary>
    protected static string SlotsOf(int[][] bag) =>
        string.Concat(Enumerable.Range(1, MyHero.INVENTORY_SIZE).Select(n => $"&slot{n}={ItemString(bag[n - 1])}"));

    /// <summary>
    /// An empty or one-number row gives "0"; [2, 10, 1] gives "M|10|1". A first number other than
    /// 0, 1 or 2 becomes "E".
    /// </summary>
    protected static string ItemString(int[] r) =>
        r.Length <= 1 || r[0] == 0 ? "0" : (r[0] == 1 ? "W" : r[0] == 2 ? "M" : "E") + "|" + string.Join("|", r.Skip(1));

    protected static string Normal(int[] r) => ItemString(r);

    protected void EnterWith(int[][] bag)
    {
        Hero.Bag.ReplaceAll(bag);
        Hub = EnterHub();
    }

    protected void Tap(Node node) => Click(node);

    protected void Tap(Button? button) => Click(button!.Node);

    protected void TapSlot(int slotNumber) => Click(Bag.GetSlot(slotNumber).Node);

    protected static bool Shown(Button? b) => b is not null && b.Node.ActiveInHierarchy;

    protected int PostsTo(string page) => Server.Posts.Count(p => p.page == page);

    /// <summary>
    /// Throws when nothing was posted to the page.
    /// </summary>
    protected Vastrel.Game.Net.Form LastPost(string page) => Server.Posts.Last(p => p.page == page).form;

    protected string Info => Hub.ItemInformation;

    protected void Back()
    {
        Backend.PressKey(Key.Escape);
        Host.Flush();
    }

    /// <summary>Runs the game clock on for <paramref name="seconds"/>.</summary>
    protected void Wait(double seconds) => Host.Advance(seconds);

    /// <summary>
    /// Gathers all the errors into one exception, so a failing test shows them together.
    /// </summary>
    protected void NoErrors()
    {
        if (Errors.Count > 0) throw new AggregateException("the game threw", Errors);
    }

    protected static string L(string key) => Language.GetData(key);
}

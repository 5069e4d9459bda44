/*
 * Runs the real hub with the bag, the equipment screen and the information box together, to prove
 * that taps in one reach the others. The player state is filled before the hub is entered, the hub
 * then shows the player information, and clicks travel from a bag cell through the equipment
 * screen to the box. At the end the bag is shown alone and handles its own taps.
 */
using Vastrel.Engine.Headless;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Tests.Shell;

namespace Vastrel.Game.Tests.Hero;

/// <summary>The real hub builds the bag, the equipment screen and the information box by their factories and drives them.</summary>
public sealed class HubWiringTests : HubTestBase
{
    [Fact]
    public void The_hub_routes_bag_taps_to_the_equipment_screen_and_back_to_the_bag()
    {
        const string Stats = "120|900|3|0|2|4|5|6|7|8|1.5|0";
        var bag = Enumerable.Range(0, 30).Select(i => i switch
        {
            0 => Util.ConvertRawToIntArray("W|1|1|1|10|0|0|0|0|0|0|0|0|0|1"),
            1 => Util.ConvertRawToIntArray("W|1|2|3|20|0|2|0|0|0|0|0|0|0|0"),
            2 => Util.ConvertRawToIntArray("E|4|2"),
            _ => new[] { 0 },
        }).ToArray();
        Hero.SetInventoryData(bag);
        Hero.SetHeroData(Stats);
        var hub = EnterHub();
        var inv = Find<InventoryUI>();
        var pi = Find<PlayerInfoManager>();
        var box = Find<ItemInfoManager>();
        hub.ShowPlayerInfo();
        Host.Frames(2);
        Assert.True(inv.Node.ActiveInHierarchy);
        Assert.True(pi.Node.ActiveInHierarchy);
        // The bag sends its taps to its owner, so this link decides which screen reacts.
        Assert.Same(pi.Node, inv.owner);
        Assert.Equal(1, pi.slots[0].GetComponent<ItemManager>()!.level);
        Assert.Equal(hub.buttonPosX, pi.wearButton!.Node.WorldRect.X, 0.5f);
        Click(inv.GetSlot(2).actionButton!);
        Assert.True(pi.wearButton.Node.ActiveInHierarchy);
        // The change preview against the worn sword.
        var attack = Language.GetData("attack_power");
        // The worn sword has 1 x 10 attack and the tapped one 3 x 20, hence + 50; its 2% option is
        // new, hence the second line.
        Assert.EndsWith(attack + " <color=#00FF00FF>+ 50</color>\n" + attack + " <color=#00FF00FF>+ 2%</color>\n", box.Text, StringComparison.Ordinal);
        Click(inv.GetSlot(3).actionButton!);
        Assert.True(pi.openButton!.Node.ActiveInHierarchy);
        Assert.False(pi.wearButton.Node.ActiveInHierarchy);

        Server.Reply("wearItem.php", "rs=1&heroData=" + Stats + "&wearSlotNumber=1&wearSlotData=W|1|2|3|20|0|2|0|0|0|0|0|0|0|1&prevSlotNumber=1&prevSlotData=W|1|1|1|10|0|0|0|0|0|0|0|0|0|0&newSlotNumber=2&newSlotData=W|1|2|3|20|0|2|0|0|0|0|0|0|0|1");
        // The box was tapped last, so the sword has to be chosen again before the wear button is
        // back.
        Click(inv.GetSlot(2).actionButton!);
        Click(pi.wearButton.Node);
        Host.Frames(5);
        Assert.Equal(3, pi.slots[0].GetComponent<ItemManager>()!.level);
        Assert.True(inv.GetSlot(2).wearSign!.ActiveSelf);
        Assert.Empty(Errors);

        // Shown alone, the bag shows the tapped item itself.
        hub.ShowInventory();
        Host.Frames(2);
        Click(inv.GetSlot(1).actionButton!);
        Assert.Equal(inv.GetSlot(1).GetOptionScript(), box.Text);
    }
}

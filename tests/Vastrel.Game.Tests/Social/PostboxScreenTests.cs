/*
 * Lists gifts from a scripted reply and receives them, checking the rows, the bag, the player's
 * money and the alert. Tapping a row's button first checks for room in the bag, and a gift that
 * does not fit is refused with no request sent. Otherwise the hub is covered while the request is
 * open, and an accepted reply changes the player by its type and returns the row to the pool. Open
 * fills the bag before entering the hub and then shows the postbox, so Rows is ready when it
 * returns.
 */
using System.Net;
using Vastrel.Engine.Headless;
using Vastrel.Game.Battle;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;

namespace Vastrel.Game.Tests.Social;

/// <summary>The postbox: the gifts highest index first, the local room check, the reply applied by its type, and the rows from the pool.</summary>
public sealed class PostboxScreenTests : SocialTestBase
{
    PostboxManager Postbox => Screen<PostboxManager>(HubTable.Postbox);

    List<Present> Rows => Postbox.presents!.presentList;

    /// <summary>
    /// Gifts are numbered from 1: the first item becomes P1 with the message "Hello 1". The sender
    /// name is a language key, which the row shows translated.
    /// </summary>
    static string Gifts(params string[] items) =>
        $"rs=1&presentCount={items.Length}&" + string.Join("&", items.Select((item, i) =>
            $"presentIdx{i + 1}=P{i + 1}&presentData{i + 1}={item}&presentSenderId{i + 1}=operator&presentSenderName{i + 1}=postbox_title&message{i + 1}=Hello {i + 1}"));

    /// <summary>
    /// With no bag given, the player's bag stays as the base set it up.
    /// </summary>
    void Open(string list, int[][]? bag = null)
    {
        if (bag is not null) Hero.Bag.ReplaceAll(bag);
        Server.Reply(GameData.GET_PRESENT_LIST_URL, list);
        Enter();
        Hub.ShowPostbox();
        Host.Frames(3);
    }

    /// <summary>
    /// Calls slot for each index from 0 to INVENTORY_SIZE - 1, so the bag has a record for each
    /// place.
    /// </summary>
    static int[][] Bag(Func<int, int[]> slot) => Enumerable.Range(0, MyHero.INVENTORY_SIZE).Select(slot).ToArray();

    /// <summary>
    /// The same record in each place leaves no slot free.
    /// </summary>
    static int[][] FullOfSwords => Bag(_ => [1, 1, 1, 1, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);

    [Fact]
    public void The_list_shows_the_highest_index_first_with_names_senders_and_messages_and_takes_the_count()
    {
        Open(Gifts("E|1|20", "M|1|3", "E|9|500"));
        Assert.Equal(["id=VA1001", "Session=20261223120000"], FieldsOf(GameData.GET_PRESENT_LIST_URL));
        Assert.Equal(["P3", "P2", "P1"], Rows.Select(r => r.GetIdx()));
        Assert.Equal(3, Hero.remainPresentCount);
        var gold = Rows[0];
        Assert.Equal(gold.item!.plainName + "\n<color=yellow>" + Language.GetData("postbox_title") + "</color>\nHello 3", gold.itemInfoText!.Text);
        // The top gift also has the smaller Y, so the order holds on screen and not just in the
        // list.
        Assert.True(Rows[0].Node.Position.Y < Rows[1].Node.Position.Y);
    }

    [Theory]
    // bag, gift, asks the server
    [InlineData("full", "E|9|300", true)]        // gold needs no room
    [InlineData("full", "E|10|300", true)]       // nor money
    [InlineData("full", "W|1|1|1|10|0|0|0|0|0|0|0|0|0|0", false)]
    [InlineData("full", "E|1|20", false)]
    [InlineData("mineral40", "M|4|60", true)]    // 40 + 60 is within the stack's 100
    [InlineData("mineral50", "M|4|60", false)]
    public void Receiving_checks_the_room_here_first(string bag, string gift, bool asks)
    {
        // The one mineral stack is in the first slot and the rest are taken, so a mineral gift has
        // nowhere else to go. 40 + 60 makes exactly 100 and fits; 50 + 60 makes 110 and does not.
        var records = bag == "full" ? FullOfSwords
            : Bag(i => i == 0 ? [2, 4, bag == "mineral40" ? 40 : 50] : [1, 1, 1, 1, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        Open(Gifts(gift), records);
        // Where the gift is refused for lack of room, this reply is not used.
        Server.Reply(GameData.GET_PRESENT_URL, "rs=1&type=1&gold=340&recieveGold=300");
        Tap(Rows[0].recieveButton);
        Host.Frames(3);
        Assert.Equal(asks ? 1 : 0, PostsTo(GameData.GET_PRESENT_URL));
        if (!asks)
        {
            Assert.Equal(Language.GetData("error_info_21"), AlertText());
            Assert.Single(Rows);
        }
        else Assert.Equal(["id=VA1001", "Session=20261223120000", "presentIdx=P1"], FieldsOf(GameData.GET_PRESENT_URL));
    }

    /// <summary>
    /// Type 1 sets gold, type 2 sets penny and type 3 writes one bag slot. The values in the reply
    /// are new totals: gold goes from 40 to 340 for a gift of 300.
    /// </summary>
    [Theory]
    [InlineData("rs=1&type=1&gold=340&recieveGold=300&presentCount=1", "E|9|300")]
    [InlineData("rs=1&type=2&penny=1800&recievePenny=300", "E|10|300")]
    [InlineData("rs=1&type=3&slotNumber=4&slotData=E|1|70&presentCount=1", "E|1|20")]
    public void A_received_gift_is_applied_by_its_type_shown_and_taken_off_the_list(string reply, string shown)
    {
        // Two equal gifts, so one must remain. Index 3 here is the slot that the reply and
        // Hero.Bag call 4.
        Open(Gifts("E|1|20", "E|1|20"), Bag(i => i == 3 ? [3, 1, 50] : [0]));
        Server.Reply(GameData.GET_PRESENT_URL, reply);
        // Kept before the tap, because the row leaves Rows once the gift is received.
        var row = Rows[0];
        Tap(row.recieveButton);
        Host.Frames(3);

        Assert.False(Hub.DimPanel.ActiveSelf);
        Assert.DoesNotContain(row, Rows);
        Assert.Single(Rows);
        // The type 2 reply has no presentCount, and the count still drops from 2 to 1.
        Assert.Equal(1, Hero.remainPresentCount);
        Assert.Contains(row.Node, ObjectPool.Instance(Host)!.GetPoolItem(Present.PoolName)!.poolList);
        Assert.Equal((reply.Contains("type=1") ? 340 : 40, reply.Contains("type=2") ? 1800 : 1500), (Hero.gold, Hero.penny));
        // The slot takes the 70 from the reply as it is, which is already 50 + 20.
        Assert.Equal(reply.Contains("type=3") ? [3, 1, 70] : [3, 1, 50], Hero.Bag[4]);
        var alert = AlertManager.alertManager!;
        Assert.True(alert.itemPanel.ActiveInHierarchy);
        Assert.Equal(AlertItem.FromItemString(shown).Name + "\n" + Language.GetData("get_item"), alert.itemMessageText.Text);
    }

    [Theory]
    [InlineData("rs=0&error=server_error_present_not_found", false)]
    [InlineData("rs=2&error=server_error_present_not_found", false)]   // only 1 is a receipt
    [InlineData(null, true)]
    public void A_receipt_that_fails_keeps_the_row_and_the_player_as_they_were(string? reply, bool transport)
    {
        Open(Gifts("E|9|300"));
        if (transport) Server.HttpError(GameData.GET_PRESENT_URL, HttpStatusCode.BadGateway);
        else Server.Reply(GameData.GET_PRESENT_URL, reply!);
        Tap(Rows[0].recieveButton);
        Host.Frames(3);
        Assert.Single(Rows);
        Assert.Equal(40, Hero.gold);
        Assert.False(Hub.DimPanel.ActiveSelf);
        Assert.Equal(Language.GetData("error"), AlertTitle());
        // No gift is left marked as being received and the button works again, so the player can
        // retry.
        Assert.Null(Postbox.currentPresent);
        Assert.True(Rows[0].recieveButton!.Interactable);
    }

    [Fact]
    public void An_unknown_type_still_takes_the_row_off_with_the_data_error_and_the_last_gift_leaves_a_count_of_0()
    {
        Open(Gifts("E|9|300"));
        // The type is unknown, but rs=1 still counts as received: the row goes, and the count
        // drops from 1 to 0 without a presentCount.
        Server.Reply(GameData.GET_PRESENT_URL, "rs=1&type=7");
        Tap(Rows[0].recieveButton);
        Host.Frames(3);
        Assert.Equal(Language.GetData("data_error"), AlertText());
        Assert.Empty(Rows);
        Assert.Equal(0, Hero.remainPresentCount);
        Assert.True(Shown(Postbox.emptyText!.Node));
    }

    [Fact]
    public void The_back_key_waits_for_a_receipt_in_flight_then_closes_to_the_village_with_the_rows_back_in_the_pool()
    {
        Open(Gifts("E|9|300", "E|1|5"));
        // Holds the answer back until SetResult, so the back key can be pressed while the receipt
        // is open.
        var reply = new TaskCompletionSource<TransportResult>();
        Server.On(GameData.GET_PRESENT_URL, _ => reply.Task);
        Tap(Rows[0].recieveButton);
        Assert.True(Hub.DimPanel.ActiveSelf);
        PressBack();
        Assert.Equal(CanvasController.Place.postbox, Hub.placeState);

        reply.SetResult(TransportResult.Success("rs=1&type=1&gold=340&recieveGold=300"));
        Host.RunUntil(() => !Hub.DimPanel.ActiveSelf, 5, "the receipt");
        // The alert for the received gift is closed first, so the next back press concerns the
        // postbox alone.
        CloseAlert();
        // Kept because closing the postbox empties Rows.
        var left = Rows.Single();
        PressBack();
        Assert.Equal(CanvasController.Place.village, Hub.placeState);
        Assert.Empty(Rows);
        Assert.Contains(left.Node, ObjectPool.Instance(Host)!.GetPoolItem(Present.PoolName)!.poolList);

        // Opened again, the list is fetched afresh.
        Hub.ShowPostbox();
        Host.Frames(3);
        // The scripted list still has two gifts, so two rows show that it came from the server and
        // not from the one row left before.
        Assert.Equal(2, Rows.Count);
        Assert.Equal(2, PostsTo(GameData.GET_PRESENT_LIST_URL));
    }
}

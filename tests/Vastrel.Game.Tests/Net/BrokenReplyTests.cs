/*
 * Checks that a page's reply is decoded whole or not at all, with one theory row per page. A row
 * of Pages carries a good reply and the keys it may lack; the test splits that reply into pairs,
 * rebuilds it with a pair dropped, garbled or repeated, and hands the copy to Decode. Decode picks
 * the request type for the page, and Run turns its result or its ReplyFormatException into a
 * RequestOutcome, with no server, scene or form involved. A new page needs both a row in Pages and
 * an arm in Decode.
 */
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;

namespace Vastrel.Game.Tests.Net;

/// <summary>
/// Every page's reply decoder against broken copies of a good reply: each key the page needs,
/// taken away or made unreadable, makes the whole reply undecodable, so no screen is handed any of
/// it. Keys a page may go without are listed as optional and must still decode.
/// </summary>
public class BrokenReplyTests
{
    /// <summary>
    /// Fifteen fields joined by bars, one of them a decimal. Because the value contains a bar, the
    /// test garbles it as an item string: it becomes W|x|z|3|zo|o|z|o|o|o|o|o|o|o.5|xx.
    /// </summary>
    const string Sword = "W|1|2|3|20|0|2|0|0|0|0|0|0|0.5|1";
    /// <summary>
    /// Thirty pairs, slot1 to slot30: the sword, then M|3|25, then twenty-eight empty slots written
    /// as 0. Both bag pages share it with no optional keys, so dropping even an empty slot must
    /// spoil the reply.
    /// </summary>
    static readonly string Bag = string.Join("&", Enumerable.Range(1, 30).Select(n => "slot" + n + "=" + (n == 1 ? Sword : n == 2 ? "M|3|25" : "0")));
    /// <summary>
    /// No key here is optional. The fourteen digits of currentTime overflow an int and hold no bar,
    /// so that key is tested for absence only, as are the plain texts such as heroID; the int
    /// values and the barred ones are garbled as well.
    /// </summary>
    const string Profile = "rs=1&heroID=VA1&heroName=Kim&heroType=2&rank=4&winCount=1&loseCount=2&wantedCount=0&durability=30"
        + "&ladderPoint=5&attackPower=10&healthPower=90&tier=1&heroData=10|90|0|0|0|0|0|0|0|0|0|0&penny=100&gold=3&bonusPenny=0"
        + "&currentTime=20261225120000&presentCount=0&Session=S1&rewardDate=0&premiumCount=1&premium1=3|20261230000000|3600";
    /// <summary>
    /// Eight equipment cells, the sword in the first and 0 in the rest; an empty cell must still be
    /// named in the reply.
    /// </summary>
    static readonly string Other = "rs=1&heroID=VA2&heroName=Bo&heroType=1&winCount=1&loseCount=2&wantedCount=0&durability=30&ladderPoint=5"
        + "&heroData=10|90|0|0|0|0|0|0|0|0|0|0&" + string.Join("&", Enumerable.Range(1, 8).Select(n => "wearSlot" + n + "=" + (n == 1 ? Sword : "0")));

    /// <summary>Page, a good reply, the keys it may lack, and a decoder run as the runner runs it.</summary>
    public static TheoryData<string, string, string[]> Pages => new()
    {
        { "profile.php", Profile, [] },
        { "inventory.php", "rs=1&" + Bag, [] },
        { "alignInventory.php", "rs=1&" + Bag, [] },
        { "friendList.php", "rs=1&fList=a^Ann^kr|&friendsCount=1", ["fList", "friendsCount"] },
        { "addFriend.php", "rs=1&fList=a^Ann^kr|&friendsCount=1", ["fList", "friendsCount"] },
        { "wearItem.php", "rs=1&heroData=10|90|0&wearSlotNumber=1&wearSlotData=" + Sword + "&newSlotNumber=3&newSlotData=0&prevSlotNumber=1&prevSlotData=" + Sword,
            ["newSlotNumber", "prevSlotNumber"] },
        { "openBox.php", "rs=1&boxSlotNumber=4&boxSlotData=E|3|1&itemSlotNumber=5&itemSlotData=" + Sword + "&penny=90", [] },
        { "singleBattle.php", "rs=1&bCode=B1&bLog=L&result=1&battleMode=1&rank=3&updown=1&penny=10&matchMoney=5&durability=9&wantedMoney=0&winCount=1&loseCount=0",
            ["bCode", "bLog", "rank", "updown", "wantedMoney"] },
        { "otherHeroProfile.php", Other, [] },
        { "checkCoupon.php", "rs=1&penny=10&gold=2&slotNumber=3&slotData=M|1|2", ["penny", "gold", "slotNumber"] },
        { "modeData.php", "rs=1&heroType1=1&heroName1=A&heroType2=2&heroName2=B&heroType3=3&heroName3=C",
            ["heroType1", "heroName1", "heroType2", "heroName2", "heroType3", "heroName3"] },
        { "battleLog.php", "rs=1&bLog=L", ["bLog"] },
        { "checkNickname.php", "rs=1&nick=Kim", ["nick"] },
        { "createHero.php", "rs=1", [] },
        { "useTemperPotion.php", "rs=1", [] },
        { "battleRank.php", "rs=1&myRank=7&legend=1|40|5&e1=6|VB6|Ann|DE&e2=7|VA1|Kim|KR", ["myRank", "legend", "e1", "e2"] },
        { "totalRank.php", Rank, ["tier", "heroCount", "id1", "name1", "countryCode1", "heroType1"] },
        { "findRank.php", Rank, ["tier", "heroCount", "id1", "name1", "countryCode1", "heroType1"] },
        { "battleList.php", Battles, BattleOptional },
        { "findBattleList.php", Battles, BattleOptional },
        { "dataLog.php", "rs=1&battleCount=1&battle1=2026-12-20 09:15:02|VB1|A|VA1|B|x|1|20|7|1", [] },
        { "removeFriend.php", "rs=1&fList=a^Ann^kr|&friendsCount=1", ["fList", "friendsCount"] },
        { "getPresentList.php", "rs=1&presentCount=1&waitingCount=1&presentIdx1=5&presentData1=E|9|50&presentSenderId1=0&presentSenderName1=admin&message1=gift_coupon",
            ["waitingCount", "presentSenderId1", "presentSenderName1", "message1"] },
        { "getPresent.php", "rs=1&type=1&gold=90&recieveGold=50&presentCount=2", ["type", "presentCount"] },
        { "dailyEvent.php", "presentCount=2&recordCheckDays=3&days=1", ["recordCheckDays", "days"] },
    };

    /// <summary>
    /// Shared by totalRank.php and findRank.php, whose rows leave only currentPage, totalPage and
    /// rank1 as needed keys. The tier may be absent, yet once present it must be readable, since
    /// IsText does not excuse it.
    /// </summary>
    const string Rank = "rs=1&currentPage=1&totalPage=2&tier=1&heroCount=11&id1=VB1&name1=Ann&rank1=3&countryCode1=KR&heroType1=2";
    /// <summary>
    /// Shared by battleList.php and findBattleList.php. Set against BattleOptional, the needed keys
    /// are currentPage, totalPage, both ids and prizeMoney1.
    /// </summary>
    const string Battles = "rs=1&currentPage=1&totalPage=1&battleCount=1&attackerId1=VB1&attackerName1=A&defenderId1=VB2&defenderName1=B&count1=3"
        + "&battleResult1=1&battleCode1=7&battleType1=1&prizeMoney1=20&battleLog1=A*9*1*B*9*2*0*1|lp*1*rp*3&battleDate1=20261220101010";
    /// <summary>
    /// Pages is a property evaluated on access, so this field is already set when a row reads it,
    /// although it is declared further down.
    /// </summary>
    static readonly string[] BattleOptional = ["battleCount", "attackerName1", "defenderName1", "count1", "battleResult1", "battleCode1",
        "battleType1", "battleLog1", "battleDate1"];

    /// <summary>
    /// Returns only the outcome and drops the typed reply, which lets requests with different reply
    /// types share one switch.
    /// </summary>
    static RequestOutcome Decode(string page, string body)
    {
        // Run does not call Fill, so the constructor arguments are never turned into a form here.
        // A page without an arm throws outside Run's try, which fails the test instead of passing
        // for an undecodable reply.
        return page switch
        {
            "profile.php" => Run(new ProfileRequest("c"), body),
            "inventory.php" => Run(new InventoryRequest(), body),
            "alignInventory.php" => Run(new AlignInventoryRequest(), body),
            "friendList.php" => Run(new FriendListRequest(), body),
            "addFriend.php" => Run(new AddFriendRequest("x"), body),
            "wearItem.php" => Run(new WearItemRequest(true, 1, 3, 1), body),
            "openBox.php" => Run(new OpenBoxRequest(4), body),
            "singleBattle.php" => Run(new SingleBattleRequest("x", 1), body),
            "otherHeroProfile.php" => Run(new OtherHeroProfileRequest("x"), body),
            "checkCoupon.php" => Run(new CheckCouponRequest("C"), body),
            "modeData.php" => Run(new ModeDataRequest(), body),
            "battleLog.php" => Run(new BattleLogRequest("B"), body),
            "checkNickname.php" => Run(new CheckNicknameRequest("Kim"), body),
            "createHero.php" => Run(new CreateHeroRequest(1, "Kim", "", "KR", "", "c"), body),
            "useTemperPotion.php" => Run(new UseTemperPotionRequest(1), body),
            "battleRank.php" => Run(new BattleRankRequest(), body),
            "totalRank.php" => Run(new TotalRankRequest(1, 1), body),
            "findRank.php" => Run(new FindRankRequest("Ann"), body),
            "battleList.php" => Run(new BattleListRequest(1, 1), body),
            "findBattleList.php" => Run(new FindBattleListRequest("VA1", 0, 1), body),
            "dataLog.php" => Run(new DataLogRequest(), body),
            "removeFriend.php" => Run(new RemoveFriendRequest("a"), body),
            "getPresentList.php" => Run(new GetPresentListRequest(), body),
            "getPresent.php" => Run(new GetPresentRequest("5"), body),
            "dailyEvent.php" => Run(new DailyEventRequest(), body),
            _ => throw new ArgumentOutOfRangeException(nameof(page)),
        };
    }

    // The runner's own steps without the transport: split, the page's "rs" rule, the whole decode.
    static RequestOutcome Run<T>(ServerRequest<T> request, string body)
    {
        // Only ReplyFormatException becomes Undecodable. Any other exception from a decoder, such
        // as an index out of range, escapes and fails the test, so decoders have to report bad
        // input through that one type.
        try
        {
            // Splitting goes through the request because battleRank.php has a format of its own.
            // It stays inside the try so that a format error raised while splitting counts just
            // like one raised by Read.
            var reader = new ReplyReader(request.Split(body));
            // The refusal check comes before Read, because a refused reply need not carry the
            // page's other keys. Where a rule applies, a missing or unreadable rs throws here and
            // ends as Undecodable; under RsRule.None it is not looked at.
            if (request.Rule != RsRule.None && reader.Int("rs") == 0) return RequestOutcome.Refused;
            request.Read(reader);
            return RequestOutcome.Success;
        }
        catch (ReplyFormatException)
        {
            return RequestOutcome.Undecodable;
        }
    }

    /// <summary>
    /// Cuts at the first equals sign only, so a value may contain more of them. A pair without one
    /// makes IndexOf return -1 and the slice throw, so sample replies must give every key an equals
    /// sign.
    /// </summary>
    static (string key, string value)[] Pairs(string body) => body.Split('&').Select(p => (p[..p.IndexOf('=')], p[(p.IndexOf('=') + 1)..])).ToArray();

    /// <summary>
    /// The inverse of Pairs: order and repeated keys are kept, so a rebuilt reply differs from the
    /// good one only where the test changed it.
    /// </summary>
    static string Join(IEnumerable<(string key, string value)> pairs) => string.Join("&", pairs.Select(p => p.key + "=" + p.value));

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_reply_missing_a_needed_key_or_holding_an_unreadable_one_is_undecodable(string page, string good, string[] optional)
    {
        // The untouched reply has to decode first; otherwise an Undecodable below could come from
        // a bad sample and would prove nothing.
        Assert.Equal(RequestOutcome.Success, Decode(page, good));
        var pairs = Pairs(good);
        foreach (var (key, value) in pairs)
        {
            // Left out of the loop because its absence has a different expected result per page,
            // checked after the loop.
            if (key == "rs") continue;
            // Compares whole keys, so dropping slot1 leaves slot10 to slot19 in place.
            var without = Join(pairs.Where(p => p.key != key));
            // An optional key must still give Success and a needed one exactly Undecodable; a
            // Refused would fail in both cases.
            Assert.True((optional.Contains(key) ? RequestOutcome.Success : RequestOutcome.Undecodable) == Decode(page, without),
                $"{page} without \"{key}\"");

            // A number or an item string that cannot be read is as bad as none.
            bool readable = int.TryParse(value, out _) || value.Contains('|');
            // Plain text such as Kim stays a valid text whatever its letters, so garbling it would
            // show nothing.
            if (!readable) continue;
            // Swaps the digits 1, 0 and 2 for letters and appends an x, which spoils numbers
            // without those digits too: 30 becomes 3ox and 5 becomes 5x.
            var garbled = Join(pairs.Select(p => p.key == key ? (key, value.Replace('1', 'x').Replace('0', 'o').Replace('2', 'z') + "x") : p));
            var outcome = Decode(page, garbled);
            // For keys that IsText names, either outcome passes; for the others, optional ones
            // included, a garbled value must not decode.
            Assert.True(outcome != RequestOutcome.Success || IsText(page, key), $"{page} with \"{key}\" garbled decoded as {outcome}");
        }
        // The ladder has its own format, in which a later pair simply wins.
        Assert.Equal(page == "battleRank.php" ? RequestOutcome.Success : RequestOutcome.Undecodable, Decode(page, good + "&" + pairs[^1].key + "=again"));
        // Only the attendance check is read without an "rs".
        Assert.Equal(page == "dailyEvent.php" ? RequestOutcome.Success : RequestOutcome.Undecodable, Decode(page, Join(pairs.Where(p => p.key != "rs"))));
    }

    // Keys that are text to the client (names, codes, logs), whatever their digits, or that it does not read.
    static bool IsText(string page, string key) => key is "heroID" or "heroName" or "currentTime" or "Session" or "rewardDate" or "bCode"
        or "bLog" or "updown" or "nick" or "legend" or "fList" || key.StartsWith("heroName", StringComparison.Ordinal)
        || (page == "battleRank.php" && key.StartsWith('e'))
        || (page.EndsWith("Rank.php", StringComparison.Ordinal) && key is "heroCount" or "heroType1")
        || (page.Contains("attleList", StringComparison.Ordinal) && key is "battleCount" or "count1" or "battleResult1" or "battleCode1" or "battleType1" or "battleLog1" or "battleDate1")
        || (page == "getPresentList.php" && key is "presentIdx1" or "presentSenderId1")
        // An unknown gift type is shown as the data error; an unreadable day count counts as checked.
        || (page == "getPresent.php" && key == "type") || (page == "dailyEvent.php" && key == "recordCheckDays");
}

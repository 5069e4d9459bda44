using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>Another hero's public profile, read whole: identity, counts, hero data and the eight worn records.</summary>
public sealed record OtherProfile(string HeroId, string HeroName, int HeroType, int WinCount, int LoseCount, int WantedCount,
    int Durability, int LadderPoint, string HeroData, int[][] Wear)
{
    public const int WearSlots = 8;

    public static OtherProfile Read(ReplyReader r)
    {
        var wear = new int[WearSlots][];
        for (int i = 0; i < wear.Length; i++) wear[i] = r.Item("wearSlot" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new OtherProfile(r.Text("heroID"), r.Text("heroName"), r.Int("heroType"), r.Int("winCount"), r.Int("loseCount"),
            r.Int("wantedCount"), r.Int("durability"), r.Int("ladderPoint"), r.HeroData("heroData"), wear);
    }
}

/// <summary>"otherHeroProfile.php": "id" names the other hero, not the player.</summary>
public sealed class OtherHeroProfileRequest(string heroId) : ServerRequest<OtherProfile>
{
    public override string Page => GameData.OTHER_HERO_PROFILE_URL;
    public override void Fill(Form form, Caller me) => form.Add("id", heroId);
    public override OtherProfile Read(ReplyReader reply) => OtherProfile.Read(reply);
}

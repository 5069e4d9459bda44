using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>A timed boost of the profile: code, end time ("yyyyMMddHHmmss", empty when off) and seconds left.</summary>
public readonly record struct PremiumEntry(int Code, string EndTime, string RemainSeconds);

/// <summary>The signed-in player's profile reply, read whole.</summary>
public sealed record ProfileReply(
    string HeroId, string HeroName, int HeroType, int Rank, int WinCount, int LoseCount, int WantedCount,
    int Durability, int LadderPoint, int AttackPower, int HealthPower, int Tier, string HeroData, int Penny, int Gold,
    int BonusPenny, string CurrentTime, int PresentCount, string Session, string RewardDate, PremiumEntry[] Premiums)
{
    /// <summary>Reads every key of a profile; the hero data must carry attack power and health.</summary>
    public static ProfileReply Read(ReplyReader r)
    {
        var heroData = r.HeroData("heroData");
        int count = r.Int("premiumCount");
        if (count < 0) throw new ReplyFormatException("\"premiumCount\" is negative");
        var premiums = new PremiumEntry[count];
        for (int i = 1; i <= count; i++)
        {
            var key = "premium" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var parts = r.Text(key).Split('|');
            if (parts.Length < 3) throw new ReplyFormatException($"\"{key}\" needs a code, an end time and the seconds left");
            // An active boost's end time and seconds are read now, so applying it cannot fail later.
            if (parts[1].Length > 0)
            {
                try { Util.GetDurationTime(parts[1], parts[2]); }
                catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException or OverflowException)
                {
                    throw new ReplyFormatException($"\"{key}\" has no readable end time: \"{parts[1]}|{parts[2]}\"");
                }
            }
            premiums[i - 1] = new PremiumEntry(ReplyReader.ParseInt(parts[0], key), parts[1], parts[2]);
        }
        return new ProfileReply(r.Text("heroID"), r.Text("heroName"), r.Int("heroType"), r.Int("rank"), r.Int("winCount"),
            r.Int("loseCount"), r.Int("wantedCount"), r.Int("durability"), r.Int("ladderPoint"), r.Int("attackPower"),
            r.Int("healthPower"), r.Int("tier"), heroData, r.Int("penny"), r.Int("gold"), r.Int("bonusPenny"),
            r.Text("currentTime"), r.Int("presentCount"), r.Text("Session"), r.Text("rewardDate"), premiums);
    }
}

/// <summary>
/// "profile.php": the player's profile and a new session. The account's credential proves who
/// asks; the login flow also sends the app version and the portal.
/// </summary>
public sealed class ProfileRequest(string credential, string? version = null, string? portalName = null) : ServerRequest<ProfileReply>
{
    public override string Page => GameData.PROFILE_URL;

    public override void Fill(Form form, Caller me)
    {
        form.Add("id", me.Id);
        if (version is not null) form.Add("version", version);
        if (portalName is not null) form.Add("portalName", portalName);
        form.Add("credential", credential);
    }

    public override ProfileReply Read(ReplyReader reply) => ProfileReply.Read(reply);
}

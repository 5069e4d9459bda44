using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>A watched video's reward: the item string the alert shows and when the next is allowed ("0" for now).</summary>
public sealed record RewardGift(string RewardItem, string RewardDate, int? PresentCount);

/// <summary>"rewardItem.php": asks for the reward of a video watched to the end.</summary>
public sealed class RewardItemRequest(string heroId) : ServerRequest<RewardGift>
{
    public override string Page => GameData.REWARD_GIFT_URL;

    public override void Fill(Form form, Caller me) => form.Add("id", heroId).Add("Session", me.Session);

    public override RewardGift Read(ReplyReader r)
    {
        var item = r.Text("rewardItem");
        ReplyReader.ParseItem(item, "rewardItem");
        var date = r.Text("rewardDate");
        if (date != "0" && (date.Length != 14 || !date.All(char.IsAsciiDigit)))
            throw new ReplyFormatException($"\"rewardDate\" is neither 0 nor yyyyMMddHHmmss: \"{date}\"");
        return new RewardGift(item, date, r.Has("presentCount") ? r.Int("presentCount") : null);
    }
}

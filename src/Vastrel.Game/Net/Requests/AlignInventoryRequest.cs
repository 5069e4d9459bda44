using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>"alignInventory.php": sorts the bag; only "rs" = 1 is success, and the reply is the whole sorted bag.</summary>
public sealed class AlignInventoryRequest : ServerRequest<int[][]>
{
    public override string Page => GameData.ALIGN_INVENTORY_URL;
    public override RsRule Rule => RsRule.ExactlyOne;
    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("Session", me.Session);
    public override int[][] Read(ReplyReader reply) => reply.Bag();
}

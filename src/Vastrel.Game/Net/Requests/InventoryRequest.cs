/*
 * Asks for the player's bag by id and session, and returns it decoded.
 */
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>"inventory.php": the whole bag, "slot1" to "slot30".</summary>
public sealed class InventoryRequest : ServerRequest<int[][]>
{
    public override string Page => GameData.INVENTORY_URL;
    public override void Fill(Form form, Caller me) => form.Add("id", me.Id).Add("Session", me.Session);
    /// <summary>
    /// Bulk purchase and crafting replies decode their bag through this same call.
    /// </summary>
    public override int[][] Read(ReplyReader reply) => reply.Bag();
}

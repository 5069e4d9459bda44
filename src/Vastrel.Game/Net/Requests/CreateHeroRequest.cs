/*
 * Sends the player's id and the new hero's details as one form, and takes no value from the reply.
 */
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>"createHero.php": makes the account's hero.</summary>
public sealed class CreateHeroRequest(int heroType, string heroName, string socialName, string countryCode, string email, string credential)
    : ServerRequest<NoReply>
{
    public override string Page => GameData.CREATE_HERO_URL;

    /// <summary>
    /// No "Session" goes out here; the credential is sent with the id instead, as in
    /// ProfileRequest.
    /// </summary>
    public override void Fill(Form form, Caller me) => form
        .Add("id", me.Id)
        .Add("heroType", heroType)
        .Add("heroName", heroName)
        .Add("socialName", socialName)
        .Add("countryCode", countryCode)
        .Add("email", email)
        .Add("credential", credential);

    public override NoReply Read(ReplyReader reply) => default;
}

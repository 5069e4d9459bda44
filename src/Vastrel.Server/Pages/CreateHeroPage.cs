using System.Security.Cryptography;
using System.Text;
using Vastrel.Server.Game;
using Vastrel.Server.Limits;
using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Pages;

/// <summary>
/// "createHero.php": fields "id", "heroType" (1..4), "heroName", "socialName", "countryCode",
/// "email" and "credential". Creates the account's one hero with the start kit. The nickname is
/// checked again here; the unique indexes on its skeletons decide between two creations racing
/// for the same (or a look-alike) name, and the loser gets "server_error_nickname_taken" with nothing written.
/// </summary>
public sealed class CreateHeroPage : IPage
{
    public string Name => "createHero.php";
    public PageAccess Access => PageAccess.Write;

    public async ValueTask<Reply> HandleAsync(FormData form, PageContext ctx)
    {
        var id = AccountProof.RequireAccountId(form);
        var credential = form.Text("credential");
        int heroType = form.Int("heroType", 1, GameRules.HeroTypeCount);
        var nick = TextRules.CheckNickname(form.Required("heroName"));
        if (!nick.Ok) throw new Refusal(nick.ErrorKey!);
        var socialName = TextRules.CleanSocialName(form.Text("socialName"));
        var email = TextRules.CleanEmail(form.Text("email"));
        var country = TextRules.CleanCountryCode(form.Text("countryCode"));

        var data = ctx.Data;
        await AccountProof.ProveAsync(ctx, id, credential).ConfigureAwait(false);
        await data.UpdateAccountContactAsync(id, socialName, email).ConfigureAwait(false);
        if (await data.FindHeroAsync(id).ConfigureAwait(false) is not null) throw new Refusal(ErrorKeys.NotAllowed);
        if (await data.IsNicknameTakenAsync(nick.Nickname!).ConfigureAwait(false)) throw new Refusal(ErrorKeys.NicknameTaken);
        await ctx.CountCreationAsync(CreationKind.Hero).ConfigureAwait(false);

        var (baseAttack, baseHealth) = GameRules.BasicAbility[heroType - 1];
        var hero = new HeroRecord
        {
            Id = id, HeroType = heroType, Nickname = nick.Nickname!, NicknameKey = nick.Key!, CountryCode = country,
            BaseAttack = baseAttack, BaseHealth = baseHealth,
            Penny = StartKit.Penny, Gold = StartKit.Gold, Durability = StartKit.Durability,
            // A newcomer enters the first league at its foot: behind everyone, as no one has fewer than 0 points.
            Tier = 1, LadderPoint = 0,
            Created = ctx.Now,
        };
        if (!await data.TryInsertHeroAsync(hero).ConfigureAwait(false)) throw new Refusal(ErrorKeys.NicknameTaken);

        foreach (var (slot, item) in StartKit.NewBag().Items()) await data.PutSlotAsync(id, slot, item).ConfigureAwait(false);
        foreach (var friend in PickStartingFriends(id, await data.ComputerHeroIdsAsync(1).ConfigureAwait(false)))
            await data.AddFriendAsync(id, friend, ctx.Now).ConfigureAwait(false);
        return Reply.Ok().Add("heroName", hero.Nickname);
    }

    /// <summary>
    /// A few computer-run heroes of the first league, chosen from the new hero's id so that
    /// newcomers spread over them and the choice is the same on every run.
    /// </summary>
    internal static IEnumerable<string> PickStartingFriends(string heroId, IReadOnlyList<string> candidates)
    {
        if (candidates.Count == 0) yield break;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(heroId));
        int start = (int)(BitConverter.ToUInt32(hash, 0) % (uint)candidates.Count);
        int n = Math.Min(StartKit.StartingFriends, candidates.Count);
        for (int i = 0; i < n; i++) yield return candidates[(start + i) % candidates.Count];
    }
}

using Vastrel.Server.Limits;
using Vastrel.Server.Protocol;
using Vastrel.Server.Security;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Pages;

/// <summary>
/// Proof that a request comes from the holder of an account. The sign-in keeps a random secret
/// credential per account; the first request that names an unknown account registers it with
/// that credential's hash, and every later one must present the same secret.
/// </summary>
static class AccountProof
{
    public static async Task<AccountRecord> ProveAsync(PageContext ctx, string accountId, string? credential)
    {
        var secret = RequireWellFormedCredential(credential);
        return await ProveAsync(ctx, accountId, secret, await ctx.Data.FindAccountAsync(accountId).ConfigureAwait(false))
            .ConfigureAwait(false);
    }

    /// <summary>The proof against the account as the caller already read it (null: not known yet).</summary>
    public static async Task<AccountRecord> ProveAsync(PageContext ctx, string accountId, string credential, AccountRecord? account)
    {
        if (account is null)
        {
            // Registering writes; a login that began read-only starts again holding the write lock.
            ctx.RequireWrite();
            await ctx.CountCreationAsync(CreationKind.Account).ConfigureAwait(false);
            account = new AccountRecord(accountId, Secrets.Hash(credential), "", "", IsComputer: false, ctx.Now);
            await ctx.Data.InsertAccountAsync(account).ConfigureAwait(false);
            return account;
        }
        // Computer-run heroes have no credential, so nobody can sign in as one.
        if (account.IsComputer || !Secrets.Matches(credential, account.CredentialHash)) throw new Refusal(ErrorKeys.Account);
        return account;
    }

    /// <summary>Refuses, before anything is read, a credential that cannot be one.</summary>
    public static string RequireWellFormedCredential(string? credential) =>
        TextRules.IsWellFormedCredential(credential) ? credential! : throw new Refusal(ErrorKeys.Account);

    public static string RequireAccountId(FormData form)
    {
        var id = form.Required("id");
        return TextRules.IsValidAccountId(id) ? id : throw new Refusal(ErrorKeys.BadRequest);
    }
}

using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>How much of the store a page needs; the dispatcher opens the matching transaction.</summary>
public enum PageAccess
{
    /// <summary>No store at all (diagnostics, benchmarks).</summary>
    None,
    /// <summary>
    /// A read-only transaction that runs beside other requests; it may still replace a session
    /// (<see cref="Storage.IGameTransaction.PutSessionAsync"/>). A page that finds it must write
    /// after all calls <see cref="PageContext.RequireWrite"/> and is run again from the start
    /// with a writing transaction.
    /// </summary>
    Read,
    /// <summary>A writing transaction; writers take turns.</summary>
    Write,
}

/// <summary>
/// One server page ("profile.php"). The dispatcher reads the form, opens the transaction, and
/// commits it when the page returns a reply; a thrown <see cref="Refusal"/> or any other
/// exception rolls everything back, so a refused request never leaves half its writes behind.
/// </summary>
public interface IPage
{
    string Name { get; }
    PageAccess Access { get; }
    ValueTask<Reply> HandleAsync(FormData form, PageContext context);
}

/// <summary>Thrown by <see cref="PageContext.RequireWrite"/>: the dispatcher runs the page again with a writing transaction.</summary>
sealed class WriteRequired() : Exception("The page needs a writing transaction");

/// <summary>
/// Refuses the request: rs=0 with this error key (and any <paramref name="details"/> after it),
/// and nothing the request wrote is kept.
/// </summary>
public sealed class Refusal(string errorKey, params IReadOnlyList<KeyValuePair<string, string>> details) : Exception(errorKey)
{
    public string ErrorKey { get; } = errorKey;

    /// <summary>Fields the refusal reply carries after "rs" and "error", for a client that can say more.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Details { get; } = details;

    public Reply ToReply()
    {
        var reply = Reply.Refused(ErrorKey);
        foreach (var (key, value) in Details) reply.Add(key, value);
        return reply;
    }
}

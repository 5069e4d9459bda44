using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net;

/// <summary>Which "rs" values a page counts as success.</summary>
public enum RsRule
{
    /// <summary>Anything but 0.</summary>
    NonZero,
    /// <summary>Exactly 1; every other value is a refusal.</summary>
    ExactlyOne,
    /// <summary>The reply is applied without looking at "rs" (static files, the attendance check).</summary>
    None,
}

/// <summary>The signed-in player as the requests send it: "id" and "Session".</summary>
public readonly record struct Caller(string Id, string Session);

/// <summary>
/// One server page: its form, its rule for success and the decoder of its whole reply. A request
/// object is made per exchange and run by <see cref="GameServer.Send{TReply}"/>; the reply is
/// decoded completely before the screen applies any of it.
/// </summary>
public abstract class ServerRequest<TReply>
{
    /// <summary>The page name under the game's base address.</summary>
    public abstract string Page { get; }

    public virtual RsRule Rule => RsRule.NonZero;

    /// <summary>Adds the fields in the page's order; "id" and "Session" come from <paramref name="me"/> where the page wants them.</summary>
    public abstract void Fill(Form form, Caller me);

    /// <summary>Decodes the whole reply; throws <see cref="ReplyFormatException"/> when a key is missing or unreadable.</summary>
    public abstract TReply Read(ReplyReader reply);

    /// <summary>Splits the body into keys; a page with its own format overrides it. Throws <see cref="ReplyFormatException"/>.</summary>
    public virtual IReadOnlyDictionary<string, string> Split(string body)
    {
        try
        {
            return Util.ConvertRawToDictionary(body);
        }
        catch (ArgumentException)
        {
            throw new ReplyFormatException("A key occurs twice");
        }
    }
}

/// <summary>Pages whose reply carries nothing the client reads beyond "rs" and "error".</summary>
public readonly record struct NoReply;

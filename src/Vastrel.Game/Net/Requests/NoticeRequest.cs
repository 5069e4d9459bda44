using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>"notice.txt": the current version and the notice lines; a static file with no "rs".</summary>
public sealed class NoticeRequest : ServerRequest<IReadOnlyDictionary<string, string>>
{
    public override string Page => GameData.NOTICE_LOG_URL;
    public override RsRule Rule => RsRule.None;
    public override void Fill(Form form, Caller me) { }
    public override IReadOnlyDictionary<string, string> Read(ReplyReader reply) => reply.Values;
}

using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>"checkNickname.php": whether a name is free; the server may send it back normalised as "nick".</summary>
public sealed class CheckNicknameRequest(string tryNick) : ServerRequest<string>
{
    public override string Page => GameData.CHECK_NICKNAME_URL;
    public override void Fill(Form form, Caller me) => form.Add("tryNick", tryNick);
    public override string Read(ReplyReader reply) => reply.Text("nick", tryNick);
}

using Vastrel.Game.Foundation;

namespace Vastrel.Game.Net.Requests;

/// <summary>The three heroes the play modes show: type (0 when none) and name.</summary>
public sealed record ModeData((int Type, string Name)[] Heroes);

/// <summary>"modeData.php": the featured hero of each play mode.</summary>
public sealed class ModeDataRequest : ServerRequest<ModeData>
{
    public override string Page => GameData.MODE_DATA_URL;
    public override void Fill(Form form, Caller me) => form.Add("id", me.Id);

    public override ModeData Read(ReplyReader r)
    {
        var heroes = new (int, string)[3];
        for (int i = 1; i <= 3; i++)
        {
            var n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            heroes[i - 1] = (r.Int("heroType" + n, 0), r.Text("heroName" + n, ""));
        }
        return new ModeData(heroes);
    }
}

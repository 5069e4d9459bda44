/*
 * Checks the login rules in two ways. Notice lines, version order and the title's subtitle are
 * tested by calling the code directly with small inputs. The update question and the friends list
 * are reached by running the sign-in against a FakeServer, whose pages and transport must be set
 * before the sign-in scene loads, because with no saved account the flow goes on without a click.
 */
using Vastrel.Engine.Headless;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Tests.Net;

namespace Vastrel.Game.Tests.Flow;

/// <summary>The login screen's rules that a real server rarely provokes: notices, versions and odd friend lists.</summary>
public sealed class LoginRulesTests : FlowTestBase
{
    /// <summary>
    /// Each line used ends in a newline, and an empty one leaves no blank line behind: A, nothing
    /// and C give "A\nC\n". A file without notice keys gives an empty text.
    /// </summary>
    [Theory]
    // Korean first place is switched off, the second falls back to English, the third is missing everywhere.
    [InlineData("Kr", "Kr_notice1=0&En_notice1=Hello&En_notice2=Patch day&Kr_notice3=", "Patch day\n")]
    [InlineData("En", "En_notice1=A&En_notice2=&En_notice3=C", "A\nC\n")]
    [InlineData("Ja", "Ja_notice1=お知らせ&En_notice1=News", "お知らせ\n")]
    [InlineData("En", "ver=1.0.0", "")]
    public void Notice_takes_each_line_from_the_locale_or_else_english(string locale, string file, string expected)
    {
        var notice = Util.ConvertRawToDictionary(file);
        Assert.Equal(expected, LoginManager.BuildNotice(notice, locale));
    }

    /// <summary>
    /// Parts compare as numbers, so 9 is below 10 where text order would say otherwise. A missing
    /// part counts as 0, which makes 1.2 equal to 1.2.0, while a part that is no number ranks below
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("1.0.9", "1.0.10", -1)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("2.0", "1.9.9", 1)]
    [InlineData("1.x", "1.0", -1)]
    [InlineData("", "1.0", -1)]
    public void Dotted_version_comparison(string a, string b, int expected) =>
        Assert.Equal(expected, new LoginManager().CompareVersion(a, b));

    [Fact]
    public void A_newer_server_version_asks_and_declining_goes_on_with_the_login()
    {
        // The high version brings up the question, and the refused profile then stands for a
        // player without a hero, which leads towards creation.
        var fake = new FakeServer()
            .Reply("notice.txt", "ver=9.9.9&En_notice1=Update!")
            .Reply("profile.php", "rs=0&error=server_error_unknown_hero");
        GameServer.Transport = fake;
        Host.Scenes.LoadScene(SceneNames.AuthGoogle);
        Host.RunUntil(() => AlertText().Length > 0, 10, "update question");
        Assert.Equal("Login", SceneName);
        // The player says no: the login carries on as if the version were current, to creation.
        var no = AlertManager.alertManager!.noButton;
        Click(no.Node);
        RunUntilScene(SceneNames.Loading);
        Assert.Equal("Update!\n", MyHero.myHero!.notice);
        // A missing credential gives null, and null compared with 20 is false, so an absent field
        // fails here too.
        Assert.Contains(fake.Posts, p => p.page == "profile.php" && p.form["credential"]?.Length > 20);
    }

    [Fact]
    public void Friends_list_fills_in_order_and_stops_at_twenty()
    {
        // The low version lets the login run through unasked. Friends come as id^name^country,
        // each closed by a bar, and 25 are sent so that the list has more than it may take.
        var fake = new FakeServer()
            .Reply("notice.txt", "ver=0.0.1")
            .Reply("profile.php", Profile)
            .Reply("inventory.php", "rs=1&" + string.Join("&", Enumerable.Range(1, 30).Select(i => $"slot{i}=0")))
            .Reply("friendList.php", "rs=1&fList=" + string.Concat(Enumerable.Range(1, 25).Select(i => $"P{i}^Name{i}^KR|")));
        GameServer.Transport = fake;
        Host.Scenes.LoadScene(SceneNames.AuthGoogle);
        RunUntilScene(SceneNames.Main);
        var friends = MyHero.myHero!.friendsArray;
        Assert.Equal(["P1", "Name1", "KR"], friends[0]);
        Assert.Equal("P20", friends[19][0]);
        // Single fails on a second request, and the comparison fixes both the names and the order
        // of the form's fields.
        Assert.Equal(["id", "Session"], fake.Posts.Single(p => p.page == "friendList.php").form.Fields.Select(f => f.Key));
    }

    /// <summary>
    /// A successful profile with a hero and a session, so the login goes on to the bag and the
    /// friends instead of creation.
    /// </summary>
    const string Profile = "rs=1&heroID=P0&heroName=Ana&heroType=1&rank=5&winCount=0&loseCount=0&wantedCount=0&durability=100" +
        "&ladderPoint=0&attackPower=10&healthPower=10&tier=1&heroData=10|10|0|0|0|0|0|0|0|0|0|0&penny=100&gold=0&bonusPenny=0" +
        "&currentTime=20261223120000&presentCount=0&Session=abc&rewardDate=&premiumCount=0";

    [Theory]
    [InlineData("In", true)]    // the local name under the English one
    [InlineData("De", false)]   // the same name twice would say nothing
    [InlineData("Kr", false)]
    public void The_sign_in_subtitle_names_the_game_locally_only_where_the_name_differs(string locale, bool subtitle)
    {
        // ChangeLocale takes no argument and works from this field, so the field has to be set
        // first.
        Language.locale = locale;
        Language.ChangeLocale();
        var node = Host.Scenes.Persistent.CreateRoot("Titles");
        var title = node.AddComponent<Vastrel.Engine.UI.Label>();
        var sub = node.CreateChild("Sub").AddComponent<Vastrel.Engine.UI.Label>();
        TitleTexts.Apply(title, sub);
        // GetData reads the table of the locale just chosen, so the expected subtitle is the local
        // title followed by " M".
        Assert.Equal(subtitle ? Language.GetData("title") + " M" : "", sub.Text);
    }
}

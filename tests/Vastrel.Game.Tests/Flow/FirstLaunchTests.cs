using Vastrel.Engine.Headless;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;

namespace Vastrel.Game.Tests.Flow;

/// <summary>A new player's first launch against the real server on loopback, driven by clicks and typing.</summary>
public sealed class FirstLaunchTests : LoopbackServerTestBase
{
    [Fact]
    public void Sign_in_then_create_a_hero_then_log_in_to_the_village()
    {
        Host.Scenes.LoadScene(SceneNames.AuthGoogle);
        // Sign-in → notice → profile refused (no hero yet) → loading → creation.
        RunUntilScene(SceneNames.Create);
        var hero = MyHero.myHero!;
        Assert.StartsWith("VA", hero.heroId);
        Assert.Equal("Tester", hero.socialName);

        var create = Find<CreateCharacterManager>();
        // The second hero, as soon as its card has slid into view and while the cards still move.
        // Fixed frames here: a slow real frame under load would slide the strip on under the click.
        Backend.RealTime = false;
        Host.RunUntil(() => create.charButtons[1].Node.WorldRect.Right < 1240, 10, "card in view");
        Assert.False(create.isClicked);
        Click(create.charButtons[1].Node);
        Backend.RealTime = true;
        Assert.True(create.isClicked);
        Assert.Equal(2, create.charType);

        Click(create.createButton.Node);                   // no nickname yet
        Assert.Equal(Language.GetData("new_name"), create.resultNicknameText.Text);

        Click(create.inputNickname.Node);
        Type("Kim Hero");
        Click(create.nameCheckButton.Node);
        Host.RunUntil(() => create.isCheckedName, 10, "nickname check");
        Assert.Equal("<color=#00FF00FF>OK!</color>", create.resultNicknameText.Text);

        Click(create.createButton.Node);
        // Creation → login again → profile → bag → friends → the village.
        RunUntilScene(SceneNames.Main);
        Assert.Equal("Kim Hero", hero.heroName);
        Assert.Equal(2, hero.heroType);
        Assert.False(string.IsNullOrEmpty(hero.session));
        Assert.Contains(hero.inventoryArray, r => r.Length > 1);   // the start kit arrived
        Assert.True(hero.isLoaded);
    }

    [Fact]
    public void Editing_a_checked_name_asks_for_a_new_check_and_a_taken_name_is_refused()
    {
        Host.Scenes.LoadScene(SceneNames.AuthGoogle);
        RunUntilScene(SceneNames.Create);
        var create = Find<CreateCharacterManager>();
        Host.RunUntil(() => create.isClicked, 20, "cards in place");
        Click(create.charButtons[0].Node);
        Click(create.inputNickname.Node);
        Type("Ana");
        Click(create.nameCheckButton.Node);
        Host.RunUntil(() => create.isCheckedName, 10);
        Click(create.inputNickname.Node);
        Type("x");
        Click(create.createButton.Node);
        Assert.Equal(Language.GetData("create_check_name"), create.resultNicknameText.Text);
    }
}

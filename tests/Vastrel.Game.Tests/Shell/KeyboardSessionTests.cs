using Vastrel.Engine.Headless;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Battle;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;
using Vastrel.Game.Tests.Flow;
using static Vastrel.Game.Shell.CanvasController.Place;

namespace Vastrel.Game.Tests.Shell;

/// <summary>
/// One whole session with no pointer at all, against the real server on loopback: a new player
/// makes a hero (typing the name, choosing the type), puts on the shield from the bag, walks the
/// village street to the arena, fights a ladder opponent with the battle's keys, and changes the
/// options. Only keys and typing reach the game.
/// </summary>
public sealed class KeyboardSessionTests() : LoopbackServerTestBase(seedWorld: true)
{
    FocusNavigator Focus => Host.Ui.Focus;

    Node? FocusedNode => Focus.Current?.Node;

    void Key(Key k, int times = 1)
    {
        for (int i = 0; i < times; i++) Backend.PressKey(k);
        Host.Flush();
    }

    /// <summary>Tabs through the screen until the focus is on <paramref name="target"/>, as a player looking for it would.</summary>
    void TabTo(Node target, int most = 80)
    {
        Host.RunUntil(() => target.ActiveInHierarchy || Errors.Count > 0, 15, target.Name);
        for (int i = 0; i < most && FocusedNode != target; i++) Key(Engine.Input.Key.Tab);
        Assert.True(FocusedNode == target, $"Tab never reached {target.Name}; the focus is on {FocusedNode?.Name ?? "nothing"}");
    }

    void Press(Node target)
    {
        TabTo(target);
        Key(Engine.Input.Key.Enter);
    }

    /// <summary>Enter, then the frames until the request it sent under the busy overlay is answered.</summary>
    void PressAndAwaitReply(CanvasController hub, Node target)
    {
        int sent = GameServer.RequestCount;
        Press(target);
        Host.RunUntil(() => GameServer.RequestCount > sent && !hub.DimPanel.ActiveSelf || Errors.Count > 0, 15, "reply");
        Host.Frames(1);
        Assert.Empty(Errors);
    }

    static bool Under(Node? n, Node root)
    {
        for (; n is not null; n = n.Parent) if (n == root) return true;
        return false;
    }

    [Fact]
    public void A_whole_session_by_keys_alone_creation_a_wear_an_arena_fight_and_the_options()
    {
        Host.Scenes.LoadScene(SceneNames.AuthGoogle);
        RunUntilScene(SceneNames.Create);
        var create = Find<CreateCharacterManager>();
        Host.RunUntil(() => create.isClicked || Errors.Count > 0, 20, "the cards in place");

        // Creation: the first key shows the ring; the second card is chosen; the name is typed.
        Key(Engine.Input.Key.Tab);
        Assert.True(Focus.RingVisible);
        Press(create.charButtons[1].Node);
        Assert.Equal(2, create.charType);
        TabTo(create.inputNickname.Node);
        Assert.True(create.inputNickname.IsFocused);    // typing goes in at once
        Backend.Type("Kim");
        Host.Flush();
        Key(Engine.Input.Key.Space);                     // Space types a space in the field…
        Backend.Type(" ");
        Host.Flush();
        Backend.Type("Hero");
        Host.Flush();
        Key(Engine.Input.Key.Left);                      // …and Left moves its caret, not the focus
        Assert.Equal(create.inputNickname.Node, FocusedNode);
        Assert.Equal("Kim Hero", create.inputNickname.Text);
        Press(create.nameCheckButton.Node);
        Host.RunUntil(() => create.isCheckedName || Errors.Count > 0, 10, "nickname check");
        Press(create.createButton.Node);
        RunUntilScene(SceneNames.Main);
        var hero = MyHero.myHero!;
        Assert.Equal(("Kim Hero", 2), (hero.heroName, hero.heroType));

        // The hub: the attendance window of the first day holds the focus; Escape closes it.
        Host.Frames(2);
        var hub = Find<CanvasController>();
        Host.RunUntil(() => !hub.DimPanel.ActiveSelf || Errors.Count > 0, 15, "the attendance check");
        Host.Frames(2);
        while (AlertText().Length > 0) Key(Engine.Input.Key.Enter);   // the focus is on the alert's button
        if (hub.dailyEventPanel.ActiveInHierarchy)
        {
            // With nothing focused, the navigator looks for the top window's first control every few frames, not every frame.
            Host.RunUntil(() => Under(FocusedNode, hub.dailyEventPanel), 1, "the attendance window to take the focus");
            Key(Engine.Input.Key.Escape);
        }
        Assert.Equal(village, hub.placeState);
        Host.Frames(3);
        Assert.IsType<StreetWalker>(Focus.Current);       // the street has the focus in the village

        // A wear: the equipment screen from the navigator, the shield (slot 5) walked to by arrows.
        var navigator = hub.navigator;
        Press(navigator.playerInfoButton.Node);
        Host.RunUntil(() => hub.IsPlayerInfo() || Errors.Count > 0, 15, "the equipment screen");
        var bag = (InventoryUI)hub.inventory!;
        TabTo(bag.GetSlot(1).Node);
        Key(Engine.Input.Key.Down);                       // the potions under the sword
        Assert.Equal(bag.GetSlot(7).Node, FocusedNode);
        Key(Engine.Input.Key.Right);                      // an empty cell is a stop too…
        Assert.Equal(bag.GetSlot(8).Node, FocusedNode);
        Key(Engine.Input.Key.Enter);                      // …with nothing to act on
        Key(Engine.Input.Key.Up);
        Key(Engine.Input.Key.Right, 3);
        Assert.Equal(bag.GetSlot(5).Node, FocusedNode);
        Assert.False(bag.GetSlot(5).isWear);
        Key(Engine.Input.Key.Enter);                      // the item's actions
        var info = (PlayerInfoManager)hub.playerInfo!;
        Host.RunUntil(() => info.wearButton!.Node.ActiveInHierarchy || Errors.Count > 0, 5, "the wear button");
        PressAndAwaitReply(hub, info.wearButton!.Node);
        Assert.True(bag.GetSlot(5).isWear);
        Assert.Equal(1, hero.GetWearItemArray(2)[14]);
        Key(Engine.Input.Key.Escape);
        Host.RunUntil(() => hub.placeState == village || Errors.Count > 0, 5, "the village");
        Host.Frames(3);

        // An arena fight: the arrows walk the avatar to the arena, Enter goes in.
        Assert.IsType<StreetWalker>(Focus.Current);
        var street = hub.village;
        Backend.HoldKey(Engine.Input.Key.Right);
        Host.RunUntil(() => street.BuildingInFront() == street.arenaButton || Errors.Count > 0, 15, "the arena in front");
        Backend.ReleaseKey(Engine.Input.Key.Right);
        Host.Flush();
        Assert.Equal(street.arenaButton.Node.WorldRect, Focus.Current!.FocusBounds);   // the ring marks it
        Key(Engine.Input.Key.Enter);
        var arena = (ArenaManager)hub.arena!;
        Host.RunUntil(() => hub.placeState == CanvasController.Place.arena && arena.rankSlots.Any(s => s.attackable) || Errors.Count > 0, 20, "the ladder");
        var slot = arena.rankSlots.First(s => s.attackable);
        Press(slot.rankButton!.Node);
        Host.RunUntil(() => arena.isComplete && !hub.DimPanel.ActiveSelf || Errors.Count > 0, 15, "the opponent's profile");
        Press(info.battleButton!.Node);
        RunUntilScene(SceneNames.Battle);
        var fight = Find<BattleController>();
        var ui = Find<UIController>();
        Host.RunUntil(() => ui.SpeedButton.Node.ActiveInHierarchy || Errors.Count > 0, 10, "the fight's buttons");
        float speed = fight.speed;
        Key(UIController.SpeedKey);
        Assert.NotEqual(speed, fight.speed);
        Key(UIController.SkipKey);
        Host.RunUntil(() => fight.isEnd && ui.HomeButton.Node.ActiveInHierarchy || Errors.Count > 0, 60, "the judgement");
        Press(ui.HomeButton.Node);
        RunUntilScene(SceneNames.Main);
        Host.Frames(2);
        hub = Find<CanvasController>();
        Assert.Equal(CanvasController.Place.arena, hub.placeState);

        // The options: the music slider by the arrows, the list of keys, and Escape out of both.
        var status = hub.Node.FindDeep("ConfigButton")!;
        Press(status);
        Host.RunUntil(() => hub.optionPanel.ActiveInHierarchy || Errors.Count > 0, 5, "the options");
        var options = hub.option;
        float volume = options.bgmSlider.Value;
        TabTo(options.bgmSlider.Node);
        Key(Engine.Input.Key.Left, 2);
        Assert.True(options.bgmSlider.Value < volume);
        Assert.Equal(options.bgmSlider.Value, GameContext.Preferences.GetFloat(SoundManager.BGMVolumeKey, 1f), 3);
        Press(options.keysButton!.Node);
        Assert.True(options.keysScreen is { IsOpen: true });
        Host.Frames(2);
        Assert.Equal(options.keysScreen!.closeButton.Node, FocusedNode);  // the only control of the list
        Key(Engine.Input.Key.Escape);
        Host.Frames(2);
        Assert.Equal(options.keysButton.Node, FocusedNode);               // back where it was
        Key(Engine.Input.Key.Escape);
        Assert.False(hub.optionPanel.ActiveInHierarchy);
        Assert.Empty(Errors);
    }
}

/// <summary>
/// Every hub place against the real server, its lists filled: each control a click at its middle
/// reaches, Tab reaches too, and Tab goes round all of them and back to the first.
/// </summary>
public sealed class KeyboardReachTests() : AgainstServerTestBase(seedWorld: true)
{
    static ISelectable? Owner(Node? n)
    {
        for (; n is not null; n = n.Parent)
        {
            if (!n.Interactive) return null;
            foreach (var c in n.Components)
                if (c is ISelectable s && c.IsActiveAndEnabled) return s;
        }
        return null;
    }

    static void Walk(Node n, List<ISelectable> into)
    {
        if (!n.ActiveInHierarchy) return;
        foreach (var c in n.Components)
            if (c is ISelectable s && c.IsActiveAndEnabled) into.Add(s);
        foreach (var child in n.Children) Walk(child, into);
    }

    /// <summary>The controls the pointer reaches at their middle: what a player sees and can click.</summary>
    List<ISelectable> Clickable()
    {
        var all = new List<ISelectable>();
        foreach (var root in Host.Scenes.ActiveScene!.Roots) Walk(root, all);
        foreach (var root in Host.Scenes.Persistent.Roots) Walk(root, all);
        return all.Where(s => s.KeyFocusable && s.CanSelect && s.Node.WorldRect.Width > 0
            && Owner(Host.Ui.HitTest(s.Node.WorldRect.Center)) == s).ToList();
    }

    void Settle(CanvasController hub)
    {
        Host.Frames(2);
        Host.RunUntil(() => !hub.DimPanel.ActiveSelf || Errors.Count > 0, 15, "the place's replies");
        // Rows come in from their pool over a few frames after the reply.
        for (int i = 0; i < 30; i++) Host.RunFrame();
        Assert.Empty(Errors);
    }

    void CheckReach(string name, List<ISelectable> reached)
    {
        var clickable = Clickable();
        Assert.True(clickable.Count > 0, name + " shows no control");
        Host.Ui.Focus.GetControls(reached);
        var missing = clickable.Where(c => !reached.Contains(c)).Select(c => c.Node.Name).ToList();
        Assert.True(missing.Count == 0, $"{name}: Tab never reaches {string.Join(", ", missing)}");
    }

    void Press(Key k)
    {
        Backend.TapKey(k);
        Host.Flush();
    }

    /// <summary>Enter on <paramref name="button"/> (focused from code: how Tab gets there is the other test's matter).</summary>
    void Enter(Button button)
    {
        Host.Ui.Focus.Focus(button);
        Host.Frames(1);
        Press(Engine.Input.Key.Enter);
        Host.Frames(3);
    }

    [Fact]
    public void The_options_windows_and_the_mine_hold_the_focus_and_every_control_of_theirs_is_reached()
    {
        var hub = EnterHub();
        var reached = new List<ISelectable>();
        Press(Engine.Input.Key.Tab);
        hub.ShowConfig();
        Settle(hub);
        var options = hub.option;
        foreach (var (name, button, window) in new (string, Button?, Func<Node?>)[]
        {
            ("display settings", options.displayButton, () => options.displayScreen?.Node),
            ("play modes", options.modesButton, () => options.modeScreen?.Node),
            ("keys", options.keysButton, () => options.keysScreen?.Node),
        })
        {
            Enter(button!);
            var node = window();
            Assert.True(node is { ActiveInHierarchy: true }, name + " did not open");
            CheckReach(name, reached);
            Assert.All(reached, r => Assert.True(Under(r.Node, node!), $"{name}: {r.Node.Name} is outside the window"));
            Press(Engine.Input.Key.Escape);
            Host.Frames(2);
            Assert.Equal(button, Host.Ui.Focus.Current);   // back on the button that opened it
        }
        Press(Engine.Input.Key.Escape);

        hub.village.OnClickMineButton();
        RunUntilScene(SceneNames.Mine);
        Host.Frames(5);
        CheckReach("mine", reached);
    }

    static bool Under(Node? n, Node root)
    {
        for (; n is not null; n = n.Parent) if (n == root) return true;
        return false;
    }

    [Fact]
    public void Every_control_of_every_hub_place_is_reached_by_Tab()
    {
        var hub = EnterHub();
        var places = new (string Name, Action Show)[]
        {
            ("village", hub.ShowVillage), ("inventory", hub.ShowInventory), ("equipment", hub.ShowPlayerInfo),
            ("item shop", hub.ShowItemShop), ("combination", hub.ShowCombineZone), ("blacksmith", hub.ShowReinforcementZone),
            ("repair shop", hub.ShowRepairShop), ("ranking", hub.ShowRankingView), ("arena", hub.ShowArena),
            ("friends", hub.ShowFriends), ("postbox", hub.ShowPostbox), ("records", hub.ShowBattleRecord),
            ("messages", hub.ShowMessagePanel), ("premium shop", () => hub.ShowPremiumShop(0)),
            ("gold shop", () => hub.ShowPremiumShop(1)), ("attendance", hub.ShowDailyEvent), ("options", hub.ShowConfig),
        };
        var reached = new List<ISelectable>();
        foreach (var (name, show) in places)
        {
            hub.ShowVillage();
            Settle(hub);
            show();
            Settle(hub);
            while (AlertText().Length > 0) ConfirmAlert();
            CheckReach(name, reached);

            // Round the screen by Tab: every control once, then the first again.
            Press(Key.Tab);
            var first = Host.Ui.Focus.Current;
            var seen = new HashSet<ISelectable>();
            for (int i = 0; i < reached.Count; i++)
            {
                Assert.True(seen.Add(Host.Ui.Focus.Current!), $"{name}: Tab came back to {Host.Ui.Focus.Current!.Node.Name} early");
                Press(Key.Tab);
            }
            Assert.True(first == Host.Ui.Focus.Current, $"{name}: after {reached.Count} Tabs on {Host.Ui.Focus.Current?.Node.Name}, not {first?.Node.Name}; "
                + string.Join(", ", reached.Select(r => r.Node.Name)) + " / " + string.Join(", ", seen.Select(r => r.Node.Name)));
            Press(Key.Escape);
        }
    }
}

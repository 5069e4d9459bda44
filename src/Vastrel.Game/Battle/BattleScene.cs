/*
 * Builds the battle on screen and turns the fight's events into pictures and sound. BattleScene
 * loads the layouts, then creates the BattleController and the BattleView and ties them together
 * through Bind, which registers the view as the controller's presentation. From then on control
 * runs from the controller into the view: the view's Start enters the fight, and the controller's
 * calls set bars, numbers, words and the result. Floating objects come from the shared ObjectPool
 * and are placed in the local space of the "Effects" node. BattleFileRefusalScene stands apart and
 * needs no controller, just an alert whose closing quits.
 */
using Vastrel.Engine.Core;
using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Text;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Battle;

/// <summary>
/// The battle scene "Battle": the battle layout with the fight in its middle, two hit-point bars,
/// the result panel, the object pool and the alert layer. With <see cref="Standalone"/> the way
/// out closes the program instead of opening the hub (a log replayed from a file).
/// </summary>
public sealed class BattleScene : SceneDefinition
{
    public const string LayoutName = "Layouts/Battle";
    public const string BarLayout = "Layouts/BattleBar";

    public override string Name => SceneNames.Battle;

    /// <summary>No hub to go back to: home and the back key quit.</summary>
    public bool Standalone { get; init; }

    /// <summary>
    /// Yields loading progress after each atlas: 0.2, 0.4, 0.6 and 0.8 for the four fighter
    /// atlases, then 1 once the battle atlas, the fifth, is in.
    /// </summary>
    public override IEnumerable<float> Preload(GameHost host)
    {
        for (int t = 0; t < 4; t++)
        {
            host.Assets.GetAtlas("Atlases/fighter" + t);
            yield return (t + 1) / 5f;
        }
        host.Assets.GetAtlas("Atlases/battle");
        yield return 1f;
    }

    public override void Build(Scene scene)
    {
        var host = scene.Host;
        var canvas = GameRuntime.CreateCanvas(scene);
        var loader = new LayoutLoader(host.Assets, Language.GetData);
        var root = loader.LoadResource(LayoutName, canvas);

        var bars = root.Find("Bars")!;
        var left = loader.LoadResource(BarLayout, bars);
        left.Name = "LeftBar";
        left.Position = new Vector2(24, 14);
        var right = loader.LoadResource(BarLayout, bars);
        right.Name = "RightBar";
        right.Position = new Vector2(host.CanvasSize.X - 24, 14);
        // A negative X scale mirrors the same bar layout, so one layout serves both sides; Bind
        // gives this bar isFlip to match.
        right.Scale = new Vector2(-1, 1);

        var pool = canvas.CreateChild("ObjectPool").AddComponent<ObjectPool>();
        var controller = root.Find("Fight")!.AddComponent<BattleController>();
        var alerts = AlertLayer.Create(canvas);
        var view = root.AddComponent<BattleView>();
        view.Bind(root, controller, pool, alerts, left, right);
        // Without Standalone the controller keeps its own homeAction; here it is replaced, so
        // leaving the battle quits the host.
        if (Standalone) controller.homeAction = host.Quit;
    }
}

/// <summary>
/// What the turn machine shows: bars, floating numbers and words from the pool, the shadow
/// presentation, the result per mode with its sounds, and the error with a way out.
/// Starts the battle when the scene has loaded.
/// </summary>
public sealed class BattleView : Component, IBattlePresentation
{
    public const string NormalBackground = "Backgrounds/battle_normal";
    public const string ShadowBackground = "Backgrounds/battle_shadow";
    /// <summary>Floating objects appear this far above a fighter's feet, about the top of the head.</summary>
    public const float HeadHeight = 215f;
    public static readonly Color normalColor = Color.White;
    /// <summary>
    /// Red, green and blue are what count here: Tint keeps the alpha of each image, so the 255 is
    /// not applied to the figure.
    /// </summary>
    public static readonly Color shadowColor = new(0, 0, 0, 255);

    public BattleController controller = null!;
    public EnergyBar leftHpBar = null!, rightHpBar = null!;
    public MessageBalloon messageBalloon = null!;
    public UIController uiController = null!;
    public ObjectPool pool = null!;
    public AlertLayer alerts = null!;
    public Image bg = null!;
    public Sprite? normalBG, shadowBG;
    Node effects = null!;
    /// <summary>
    /// Lower edge of the bars' shade in the local Y of "Effects"; Release hands it to each word as
    /// its ceiling.
    /// </summary>
    float wordCeiling;

    static string T(string key) => Language.GetData(key);

    /// <summary>
    /// Must run before Start, which uses the controller and uiController set here. The nodes looked
    /// up with "!" (Effects, Bars/TopShade, Balloon) have to exist in the battle layout, or binding
    /// fails.
    /// </summary>
    public void Bind(Node root, BattleController controller, ObjectPool pool, AlertLayer alerts, Node leftBar, Node rightBar)
    {
        var assets = root.Host!.Assets;
        this.controller = controller;
        this.pool = pool;
        this.alerts = alerts;
        controller.presentation = this;
        bg = root.GetComponent<Image>()!;
        normalBG = assets.GetSprite(NormalBackground);
        shadowBG = assets.GetSprite(ShadowBackground);
        effects = root.Find("Effects")!;
        // The bars' shade ends here; words leave before they rise over it.
        var shade = root.Find("Bars/TopShade")!;
        // Converted because words are positioned as children of "Effects", so their Y can be
        // compared with this one directly.
        wordCeiling = effects.CanvasToLocal(new Vector2(0, shade.WorldRect.Bottom)).Y;

        leftHpBar = leftBar.AddComponent<EnergyBar>();
        leftHpBar.Bind(assets.GetSprite);
        rightHpBar = rightBar.AddComponent<EnergyBar>();
        // Set ahead of Bind, so the flag is already in place when the bar takes its sprites.
        rightHpBar.isFlip = true;
        rightHpBar.Bind(assets.GetSprite);
        messageBalloon = root.Find("Balloon")!.AddComponent<MessageBalloon>();
        uiController = root.AddComponent<UIController>();
        uiController.Bind(root, controller, assets.GetSprite);
        MakePools(assets.GetSprite);
    }

    /// <summary>
    /// Registers one factory per kind of floating object. Each factory builds a node with its
    /// component already wired; text, position and parent are set later, when ShowDamage or Release
    /// pops one.
    /// </summary>
    void MakePools(Func<string, Sprite?> sprites)
    {
        // The index is the digit itself, so digits[7] holds dmg_7; the one array is shared by all
        // SpriteNumber objects.
        var digits = new Sprite?[10];
        for (int i = 0; i < 10; i++) digits[i] = sprites("Atlases/battle:dmg_" + i);
        pool.AddPool(SpriteNumber.PoolName, parent =>
        {
            var n = parent.CreateChild("SpriteNumber", Vector2.Zero, new Vector2(40, 60));
            // Anchors a digit at the middle of its left edge, so its X is where the digit begins.
            n.Pivot = new Vector2(0, 0.5f);
            var d = n.AddComponent<SpriteNumber>();
            d.numbers = digits;
            d.render = n.AddComponent(new Image());
            return n;
        }, 12);
        pool.AddPool(NumberMove.PoolName, parent =>
        {
            var n = parent.CreateChild("FullNumber");
            var row = n.AddComponent<NumberRenderer>();
            var mover = n.AddComponent<NumberMove>();
            mover.theScore = row;
            return n;
        }, 4);
        pool.AddPool(HUDText.PoolName, parent =>
        {
            var n = parent.CreateChild("HUDText", Vector2.Zero, new Vector2(360, HUDText.LineHeight));
            var l = n.AddComponent(new Label { FontSize = 38, Bold = true, Align = TextAlign.Center, Wrap = false, OutlineColor = new Color(20, 10, 0, 230) });
            n.AddComponent<HUDText>().bodyText = l;
            return n;
        }, 3);
        var signs = new[] { "sign_critical", "sign_defense", "sign_evasion" }.Select(s => sprites("Atlases/battle:" + s)).ToArray();
        pool.AddPool(HeadUpDisplay.PoolName, parent =>
        {
            var n = parent.CreateChild("HeadUpDisplay", Vector2.Zero, new Vector2(90, 90));
            var h = n.AddComponent<HeadUpDisplay>();
            h.signs = signs;
            h.render = n.AddComponent(new Image { PreserveAspect = true });
            return n;
        }, 1);
    }

    /// <summary>
    /// EnterScene comes last because it sets the fight going, and the stored speed and the UI texts
    /// should be in place by then.
    /// </summary>
    protected override void Start()
    {
        controller.SetSpeed(BattleController.StoredSpeed(Host.Preferences));
        uiController.SetUIText();
        controller.EnterScene();
    }

    public void Clear()
    {
        leftHpBar.Init();
        rightHpBar.Init();
        uiController.HidePanel();
    }

    /// <summary>
    /// The flag is stored first, since ShowReplaySign takes no argument and the controller's choice
    /// reaches uiController through this field.
    /// </summary>
    public void SetReplay(bool isReplay)
    {
        uiController.isReplay = isReplay;
        uiController.ShowReplaySign();
    }

    /// <summary>
    /// Undoes what ShowResult left behind: the music it stopped and the panel it opened.
    /// </summary>
    public void Replaying()
    {
        SoundManager.sm?.ResumeBGM();
        uiController.HidePanel();
    }

    /// <summary>
    /// Both branches set tint and background outright, so a normal fight after a shadow one does
    /// not inherit its look. A missing background sprite leaves the current one standing, and a
    /// fighter without a body is simply not tinted.
    /// </summary>
    public void SetFighters(PlayerInfo left, PlayerInfo right, int battleMode)
    {
        leftWords.Reset();
        rightWords.Reset();
        string rightName;
        if (battleMode == GameData.SHADOW_BATTLE_MODE)
        {
            Tint(right.body, shadowColor);
            if (shadowBG is not null) bg.Sprite = shadowBG;
            if (right.body is { } r)
            {
                // Y grows downwards, so subtracting lifts the balloon: with feet at (900, 600) and
                // a StageScale of 1 it lands at (980, 325), which is 215 + 60 above the feet.
                var feet = r.Node.WorldPosition;
                messageBalloon.SetMessage(T("shadow_message_2"));
                messageBalloon.SetPos(feet.X + 80 * BattleController.StageScale, feet.Y - HeadHeight - 60);
            }
            rightName = T("shadow_warrior");
        }
        else
        {
            Tint(right.body, normalColor);
            if (normalBG is not null) bg.Sprite = normalBG;
            rightName = right.name;
        }
        // In shadow mode the opponent's logged name is withheld, but hit points and hero type
        // still come from the log.
        rightHpBar.SetData(rightName, right.hp, right.type);
        leftHpBar.SetData(left.name, left.hp, left.type);
    }

    /// <summary>
    /// Recolours the images of the whole figure, keeping each one's own alpha so that transparent
    /// parts stay transparent.
    /// </summary>
    static void Tint(BattleAniController? figure, Color color)
    {
        if (figure is null) return;
        var images = new List<Image>();
        figure.Node.GetComponentsInChildren(images);
        foreach (var i in images) i.Color = color with { A = i.Color.A };
    }

    /// <summary>
    /// Side 0 is the left fighter; any other value goes to the right bar.
    /// </summary>
    public void SetHp(int side, int hp) => (side == 0 ? leftHpBar : rightHpBar).SetHp(hp);

    /// <summary>
    /// Takes the figure's feet in canvas coordinates, goes up by HeadHeight and converts to the
    /// local space of "Effects", so the result can be assigned to a child's Position.
    /// </summary>
    Vector2 Above(BattleAniController figure)
    {
        var feet = figure.Node.WorldPosition;
        return effects.CanvasToLocal(new Vector2(feet.X, feet.Y - HeadHeight));
    }

    /// <summary>
    /// numberIndex counts the numbers already placed during turn numberTurn; Stagger restarts it
    /// when the controller's turn changes.
    /// </summary>
    int numberTurn = -1, numberIndex;
    static readonly float[] StaggerX = [0, 110, -110, 55, -55];

    /// <summary>The hits of one turn land close together: each number after the first steps aside and up so all stay readable.</summary>
    Vector2 Stagger()
    {
        if (numberTurn != controller.currentTurn)
        {
            numberTurn = controller.currentTurn;
            numberIndex = 0;
        }
        // The third hit of a turn has i = 2 and moves by (-110, -48), the fifth by (-55, -96); the
        // sixth wraps round to (0, 0).
        int i = numberIndex++ % StaggerX.Length;
        return new Vector2(StaggerX[i], -24 * i);
    }

    public void ShowDamage(BattleAniController defender, int damage)
    {
        // An empty-handed pool skips the number without an error. Stagger has not run yet, so the
        // skipped hit uses up no place.
        if (pool.PopFromPool(NumberMove.PoolName, effects) is not { } n) return;
        n.SetParent(effects);
        n.SetActive(true);
        n.Position = Above(defender) + Stagger();
        var number = n.GetComponent<NumberMove>()!;
        number.DrawNumber(damage);
        // Height is read after DrawNumber so that it belongs to this damage. The column then gets
        // the vertical span the number covers: centre 300 and height 60 give 270 to 330.
        float half = number.theScore.Height / 2;
        Column(defender).MakeRoom(n.Position.Y - half, n.Position.Y + half);
    }

    /// <summary>
    /// Compares by reference with the left warrior; a figure that is not that object counts as the
    /// right one.
    /// </summary>
    WordColumn Column(BattleAniController figure) => ReferenceEquals(figure, controller.LeftWarrior) ? leftWords : rightWords;

    /// <summary>The floating words of the left and the right fighter, each said in turn.</summary>
    public readonly WordColumn leftWords = new(), rightWords = new();

    /// <summary>
    /// Other motion types carry no word and are ignored. The turn number goes to Ask along with the
    /// type; when Ask returns true the word is tried at once, and words still waiting afterwards
    /// are retried by Update.
    /// </summary>
    public void ShowMotionText(BattleAniController defender, BattleController.MotionType type)
    {
        if (type is not (BattleController.MotionType.critical or BattleController.MotionType.evation or BattleController.MotionType.defense)) return;
        var column = Column(defender);
        if (column.Ask((int)type, controller.currentTurn)) Release(column, defender);
    }

    /// <summary>
    /// Release gives up as soon as a place is taken, so waiting words need another try each frame.
    /// A side without a warrior is passed over, as there is no head to place the word above.
    /// </summary>
    protected override void Update()
    {
        if (leftWords.Waiting > 0 && controller.LeftWarrior is { } l) Release(leftWords, l);
        if (rightWords.Waiting > 0 && controller.RightWarrior is { } r) Release(rightWords, r);
    }

    /// <summary>Shows the column's waiting words whose place has come free, in the order they were asked for.</summary>
    void Release(WordColumn column, BattleAniController figure)
    {
        while (column.TryPeek(out int type))
        {
            var at = Above(figure);
            // Returning before Dequeue keeps the word at the front, so later words cannot overtake
            // it.
            if (!column.IsFree(at.Y - HUDText.Rise(type))) return;
            column.Dequeue();
            var text = (BattleController.MotionType)type switch
            {
                BattleController.MotionType.critical => T("critical_hit"),
                BattleController.MotionType.evation => T("evasion"),
                _ => T("defense"),
            };
            // The word has already left the queue, so if the pool has nothing to give it is
            // dropped, and the rest wait for the next Update.
            if (pool.PopFromPool(HUDText.PoolName, effects) is not { } n) return;
            n.SetParent(effects);
            n.SetActive(true);
            n.Position = at;
            var word = n.GetComponent<HUDText>()!;
            word.ceiling = wordCeiling;
            word.SetData(text, type);
            // Tells the column about this word before the loop tests the next one, whose IsFree
            // check must reckon with it.
            column.Showing(word);
        }
    }

    /// <summary>
    /// A result of 2 is a win and any other value is presented as a loss. The music stops in every
    /// case; Replaying resumes it.
    /// </summary>
    public void ShowResult(int result, int battleMode, bool isReplay)
    {
        bool won = result == 2;
        var sound = SoundManager.sm;
        sound?.StopBGM();
        // A replay, or a mode outside 1 to 6, has no winnings to announce, so it gets the buttons
        // without a result text.
        if (isReplay || battleMode is < 1 or > 6)
        {
            uiController.ShowButtons();
            sound?.PlaySFX("cloud");
            return;
        }
        // Falls back to 0 when there is no hero.
        var money = Util.ConvertIntToCommaString(MyHero.myHero?.battleInfo.matchPenny ?? 0);
        switch (battleMode)
        {
            case GameData.NORMAL_BATTLE_MODE:
                uiController.ShowResult(won
                    ? T("winning_money") + " : <color='green'>(+)" + money + T("penny") + "</color>"
                    : T("defeat_money") + " : <color='red'>(-)" + money + T("penny") + "</color>", won);
                sound?.PlaySFX(won ? "cloud" : "lose");
                break;
            case GameData.FRIENDLY_BATTLE_MODE:
                uiController.ShowResult(T("friendly_money"), won);
                break;
            case GameData.SHADOW_BATTLE_MODE:
                if (won)
                {
                    sound?.PlaySFX("cloud");
                    // The green tag stays open across the line break, so the chest line shares the
                    // colour and the event line below does not.
                    uiController.ShowResult(T("winning_money") + " : <color='green'>(+)" + money + T("penny") + "\n" +
                        T("heroic_chest") + " (2)" + "</color>" + "\n" + T("daily_event_info"), true);
                }
                else
                {
                    sound?.PlaySFX("lose");
                    uiController.ShowResult(T("defeat_money") + " : <color='red'>(-)" + money + T("penny") + "\n" +
                        T("durability") + " -10" + "</color>", false);
                }
                break;
            // Modes within 1 to 6 that have no case above end as a replay does.
            default:
                uiController.ShowButtons();
                sound?.PlaySFX("cloud");
                break;
        }
    }

    /// <summary>
    /// The alert gives the reason, and the panel is reduced to the home button, so the player can
    /// still leave.
    /// </summary>
    public void ShowError(string message)
    {
        alerts.ShowError(message);
        uiController.ShowHomeOnly();
    }
}

/// <summary>
/// What opening a battle file that cannot be played shows when there is a window: the battle's
/// background and an error alert with the reason. Its confirmation, the back key or the window
/// closes the program, as the replay would have.
/// </summary>
public sealed class BattleFileRefusalScene(string message) : SceneDefinition
{
    public const string SceneName = "BattleFileRefusal";

    public override string Name => SceneName;

    public override void Build(Scene scene)
    {
        var canvas = GameRuntime.CreateCanvas(scene);
        var bg = canvas.CreateChild("Background", Vector2.Zero, scene.Host.CanvasSize);
        // With the pivot at the top left corner, position zero and the canvas size make the
        // background cover the whole canvas.
        bg.Pivot = Vector2.Zero;
        bg.AddComponent<Image>().Sprite = scene.Host.Assets.GetSprite(BattleView.NormalBackground);
        var alerts = AlertLayer.Create(canvas);
        alerts.ShowQuit(message);
        // The alert node is handed over after ShowQuit has raised it; if it were still inactive at
        // the first Update, the program would quit at once.
        canvas.AddComponent<QuitWhenAlertCloses>().alert = alerts.alert;
    }

    sealed class QuitWhenAlertCloses : Component
    {
        public Node? alert;

        protected override void Update()
        {
            // Polls each frame for the alert going inactive, itself or through a parent. A null
            // alert does not match the pattern and so does not quit.
            if (alert is { ActiveInHierarchy: false }) Host.Quit();
        }
    }
}

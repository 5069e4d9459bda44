using System.Collections;
using System.Numerics;
using Vastrel.Engine.Animation;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;
using static Vastrel.Game.Village.VillageUi;

namespace Vastrel.Game.Village;

/// <summary>
/// The mine: the player's miner walks over the floor to a tapped spot (or, in auto mode, to spots
/// of its own choosing) and digs. Each dig takes seven seconds and then asks the server, which
/// answers with a find, stored in the bag and floating up from the spot, or with a shadow warrior
/// the player may fight. Other miners dig at random about the mine. The exit walks back out to the
/// village.
/// </summary>
/// <remarks>
/// Positions are the mine's world units: x to the right, y up, the miner's start at the origin. A
/// miner's position is its middle; its feet stand <see cref="FootDrop"/> below it. The floor maps
/// them onto the canvas at <see cref="WorldScale"/> pixels per unit.
/// </remarks>
public sealed class MiningManager : Component, IHasAlerts
{
    public enum Status { Idle = 0, Walking = 1, Mining = 2 }

    public const string LayoutName = "Layouts/Mine";
    public const string StatusParameter = "status";
    public const string WalkSound = "walk2";
    /// <summary>A tap is a spot to dig at: the miner stops this far short of it, and its middle stands this far above it.</summary>
    public const float Reach = 70f;
    /// <summary>From a miner's middle down to its feet, in world units.</summary>
    public const float FootDrop = 70f;
    /// <summary>Canvas pixels per world unit, and where the world's origin lies on the canvas.</summary>
    public const float WorldScale = 1.18f;
    public static readonly Vector2 WorldOrigin = new(640f, 357f);
    /// <summary>Closer than this to the target counts as arrived.</summary>
    public const float ArriveDistance = 0.5f;
    /// <summary>The found item rises this far while it fades.</summary>
    public const float FloatRise = 120f;
    /// <summary>How long the found item's picture takes to fade out.</summary>
    public const float FadeSeconds = 3f;

    public Status playerStatus = Status.Idle;
    public Vector2 targetPosition;
    public float speed = 200f;
    public float distance;
    public bool lastDirection;
    public bool clicked;
    public bool reservedOut;
    public bool isAutoMining;
    public Node? avatar;
    public Animator? playerAni;
    /// <summary>The figure whose horizontal mirror sets the miner's facing.</summary>
    public Node? sRenderer;
    /// <summary>One miner figure per hero type (index = hero type - 1).</summary>
    public Node?[] miners = new Node?[4];
    public List<Node> miningZone = new();
    public Button? ClickArea, ExitButton, AutoButton, ManualButton;
    public Label? exitText, autoText, manualText, infoText, warningText, warningMessageText;
    public MiningItemManager? miningItem;
    public AlertLayer Alerts { get; set; } = null!;
    public Node? alertCanvas => Alerts?.alertCanvas;
    public Node? alert => Alerts?.alert;

    /// <summary>The player's miner in world units (its middle).</summary>
    public Vector2 minerPosition;

    Node floor = null!;
    Node? infoPlate;
    Coroutine? walk, dig, floatAway, fadeIcon;
    bool digInFlight;
    // The player left while a dig's request was already out: its find is kept, but not shown.
    bool digAbandoned;
    float mirrorSign = 1f;

    /// <summary>How many digs asked the server (a diagnostic count for tests).</summary>
    public int DigCount { get; private set; }

    // ---- world and canvas ------------------------------------------------------------------

    public static Vector2 ToCanvas(Vector2 world) => new(WorldOrigin.X + world.X * WorldScale, WorldOrigin.Y - world.Y * WorldScale);

    public static Vector2 ToWorld(Vector2 canvas) => new((canvas.X - WorldOrigin.X) / WorldScale, (WorldOrigin.Y - canvas.Y) / WorldScale);

    static Vector2 FeetOf(Vector2 world) => ToCanvas(world - new Vector2(0, FootDrop));

    static Random Rng => GameContext.Rng;

    static float Uniform(float min, float max) => min + (float)Rng.NextDouble() * (max - min);

    // ---- set-up ----------------------------------------------------------------------------

    protected override void Awake()
    {
        floor = Node.Find("Floor") ?? Node;
        ClickArea ??= ButtonAt(Node, "ClickArea");
        ExitButton ??= ButtonAt(Node, "ExitButton");
        AutoButton ??= ButtonAt(Node, "AutoButton");
        ManualButton ??= ButtonAt(Node, "ManualButton");
        exitText ??= LabelAt(Node, "ExitButton/ExitPlate/ExitText");
        autoText ??= Caption(AutoButton);
        manualText ??= Caption(ManualButton);
        infoPlate ??= Node.Find("InfoPlate");
        infoText ??= LabelAt(Node, "InfoPlate/InfoText");
        warningText ??= LabelAt(Node, "WarningPanel/WarningText");
        warningMessageText ??= LabelAt(Node, "WarningPanel/WarningMessageText");
        if (Node.Find("MiningItem") is { } display)
            miningItem ??= display.GetComponent<MiningItemManager>() ?? display.AddComponent<MiningItemManager>();
        if (ClickArea is not null) ClickArea.PressScale = 1f;
        if (ExitButton is not null) ExitButton.PressScale = 1f;
    }

    protected override void Start()
    {
        SetUIText();
        Props();
        SetMiners();
        SetManualMining();
        clicked = reservedOut = false;
        playerStatus = Status.Idle;
        SetAnimation(0);
        speed = 200f;
        Bind(ClickArea, MoveCheck);
        Bind(ExitButton, GoToVillage);
        Bind(AutoButton, SetAutoMining);
        Bind(ManualButton, SetManualMining);
        miningItem?.Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Leaving the scene in any way gives the screen's sleep back to the system.
        if (isAutoMining) DeviceServices.SleepTimeout = ScreenSleep.SystemSetting;
        if (playerStatus == Status.Walking) SoundManager.sm?.StopSFXByName(WalkSound);
    }

    public void SetUIText()
    {
        Set(exitText, L("exit"));
        Set(autoText, L("auto"));
        Set(manualText, L("manual"));
        Set(warningText, L("warning"));
        Set(warningMessageText, L("warning_mine"));
    }

    // A cart and a few rocks about the floor; the rocks stand where the other miners might dig.
    void Props()
    {
        void Prop(string entry, Vector2 feet, float scale)
        {
            var sprite = Host.Assets.GetSprite("Atlases/village:" + entry);
            if (sprite is null) return;
            var n = floor.CreateChild(entry, feet, sprite.Size);
            n.Pivot = sprite.Pivot;
            n.Scale = new Vector2(scale, scale);
            n.Interactive = false;
            n.Depth = (int)feet.Y;
            n.AddComponent(new Image { Sprite = sprite });
            miningZone.Add(n);
        }
        Prop("mine_cart", new Vector2(1190, 452), 0.9f);
        Prop("mine_rock_gold", new Vector2(300, 470), 0.8f);
        Prop("mine_rock_blue", new Vector2(1010, 468), 0.75f);
    }

    /// <summary>The player's miner at the start; each other hero type's miner digs somewhere with a chance of one in three.</summary>
    public void SetMiners()
    {
        int mine = Math.Clamp(Player?.heroType ?? 1, 1, 4) - 1;
        for (int i = 0; i < miners.Length; i++)
        {
            var figure = HeroFigure.Create(Host, floor, i + 1, Vector2.Zero, 1f, "miner");
            var node = figure.Node;
            node.Interactive = false;
            miners[i] = node;
            var ani = figure.playerAni;
            if (i == mine)
            {
                node.Name = "Player";
                avatar = node;
                playerAni = ani;
                sRenderer = node;
                mirrorSign = 1f;
                node.AddComponent<MinerSound>();
                minerPosition = Vector2.Zero;
                Place(node, minerPosition);
                continue;
            }
            node.Name = "Miner" + Int(i + 1);
            if (Rng.Next(0, 3) != 2)
            {
                node.SetActive(false);
                continue;
            }
            SetInteger(ani, StatusParameter, (int)Status.Mining);
            bool mirrored = Rng.Next(0, 2) == 1;
            Place(node, new Vector2(Uniform(-300f, 300f), Uniform(-220f, -160f)));
            node.Scale = new Vector2(mirrored ? -1f : 1f, 1f);
        }
    }

    static void SetInteger(Animator? ani, string name, int value)
    {
        if (ani?.Controller is { } c && c.TryGetParameter(name, out _, out _)) ani.SetInteger(name, value);
    }

    // Feet on the floor; the lower a figure stands, the nearer it is drawn.
    static void Place(Node figure, Vector2 world)
    {
        var feet = FeetOf(world);
        figure.Position = feet;
        figure.Depth = (int)feet.Y;
    }

    void SetAnimation(int status) => SetInteger(playerAni, StatusParameter, status);

    void SetStatus(Status status)
    {
        playerStatus = status;
        SetAnimation((int)status);
    }

    void SetMirror(bool mirrored)
    {
        if (sRenderer is not null) sRenderer.Scale = new Vector2(mirrored ? -mirrorSign : mirrorSign, 1f);
    }

    /// <summary>Whether the miner is mirrored (so faces right).</summary>
    public bool IsMirrored => sRenderer is not null && sRenderer.Scale.X * mirrorSign < 0;

    public static bool ChangeDirection(float origin, float target) => origin <= target;

    // ---- walking ---------------------------------------------------------------------------

    /// <summary>A tap on the floor: walk there and dig, unless a walk or a dig is under way.</summary>
    public void MoveCheck() => MoveCheck(Input.Pointer);

    public void MoveCheck(Vector2 canvasPoint)
    {
        if (clicked || playerStatus != Status.Idle) return;
        clicked = true;
        SetStatus(Status.Walking);
        var tap = ToWorld(canvasPoint);
        WalkToDig(new Vector2(tap.X, tap.Y + Reach));
    }

    // The miner stops short of the spot on its own side, and will face it.
    void WalkToDig(Vector2 spot)
    {
        targetPosition = spot;
        lastDirection = ChangeDirection(minerPosition.X, targetPosition.X);
        targetPosition.X += minerPosition.X > targetPosition.X ? Reach : -Reach;
        Halt(ref walk);
        walk = StartCoroutine(Move());
    }

    /// <summary>The walk, one step a frame; on arrival the dig starts, or, walking out, the village loads.</summary>
    public IEnumerator Move()
    {
        SoundManager.sm?.PlaySFX(WalkSound, true);
        while (playerStatus == Status.Walking && avatar is not null)
        {
            distance = Vector2.Distance(minerPosition, targetPosition);
            if (distance < ArriveDistance)
            {
                SoundManager.sm?.StopSFXByName(WalkSound);
                walk = null;
                if (reservedOut)
                {
                    SetStatus(Status.Idle);
                    // A find already asked for is taken into the bag before the mine goes.
                    while (digInFlight) yield return null;
                    Host.Scenes.LoadScene(SceneNames.Main);
                    yield break;
                }
                minerPosition = targetPosition;
                Place(avatar, minerPosition);
                SetStatus(Status.Mining);
                clicked = false;
                SetMirror(lastDirection);
                dig = StartCoroutine(StartMine());
                yield break;
            }
            SetMirror(ChangeDirection(minerPosition.X, targetPosition.X));
            float step = speed * Time.DeltaTime;
            minerPosition = step >= distance ? targetPosition : minerPosition + (targetPosition - minerPosition) / distance * step;
            Place(avatar, minerPosition);
            yield return null;
        }
        walk = null;
    }

    // ---- digging ---------------------------------------------------------------------------

    /// <summary>Seven seconds of digging, then the server says what the dig found.</summary>
    public IEnumerator StartMine()
    {
        yield return new WaitForSeconds(GameData.MINING_DELAY);
        if (Player is null)
        {
            SetStatus(Status.Idle);
            dig = null;
            yield break;
        }
        digInFlight = true;
        digAbandoned = false;
        DigCount++;
        var call = GameServer.Send(new MiningRequest(), Alerts, new RequestOptions { TransportDetail = true });
        yield return call;
        digInFlight = false;
        dig = null;
        if (digAbandoned)
        {
            if (call.Succeeded && call.Reply!.Slot is { } kept) Player?.Bag.Apply(kept);
            yield break;
        }
        if (!call.Succeeded)
        {
            SetManualMining();
            SetStatus(Status.Idle);
            yield break;
        }
        MineMineral(call.Reply!);
    }

    /// <summary>Applies a dig's answer: the shadow warrior's question, or the find into the bag and over the spot.</summary>
    public void MineMineral(MiningReply reply)
    {
        if (reply.Shadow)
        {
            ShowAlertThrough(ShadowQuestion(), AttackShadowWarrior);
            SetManualMining();
            SetStatus(Status.Idle);
            return;
        }
        if (reply.Slot is { } slot) Player?.Bag.Apply(slot);
        ShowFound(reply.Found);
        SetStatus(Status.Idle);
    }

    /// <summary>The shadow warrior's question: what a win brings and what a defeat costs.</summary>
    public static string ShadowQuestion() =>
        L("show_shadow") + "\n\n◆ " + L("win") + " : " + L("heroic_chest") + "(2), " + L("penny") + "100000" +
        "\n◆ " + L("defeat") + " : " + L("durability") + " -10";

    void ShowFound(int[] found)
    {
        if (miningItem is null) return;
        var display = miningItem.Node;
        display.SetActive(true);
        var item = miningItem.resultItem;
        item.SetDummyData(found);
        item.ShowSlotOnlyView();
        if (item.icon is { } icon) icon.Color = Color.White;
        miningItem.SetName("");
        // In front of the miner, where the pickaxe struck.
        var spot = new Vector2(minerPosition.X + (IsMirrored ? Reach : -Reach), minerPosition.Y);
        PlaceFound(spot);
        SoundManager.sm?.PlaySFX("open");
        Halt(ref fadeIcon);
        fadeIcon = StartCoroutine(FadeIcon());
        Halt(ref floatAway);
        floatAway = StartCoroutine(HideResultItem(spot + new Vector2(0, FloatRise)));
    }

    /// <summary>Where the found item is shown, in world units.</summary>
    public Vector2 foundPosition;

    void PlaceFound(Vector2 world)
    {
        foundPosition = world;
        var display = miningItem!.Node;
        var canvas = ToCanvas(world);
        display.Position = display.Parent is { } p ? p.CanvasToLocal(canvas) : canvas;
    }

    IEnumerator FadeIcon()
    {
        var icon = miningItem?.resultItem.icon;
        if (icon is null) yield break;
        for (float t = 0; t < FadeSeconds; t += Time.DeltaTime)
        {
            icon.Color = new Color(255, 255, 255, (byte)(255 * (1f - t / FadeSeconds)));
            yield return null;
        }
        icon.Color = Color.Transparent;
        fadeIcon = null;
    }

    /// <summary>The find drifts up for a hundred frames and goes; in auto mode the next dig follows.</summary>
    public IEnumerator HideResultItem(Vector2 returnItemTargetPosition)
    {
        var display = miningItem!.Node;
        for (float counter = 1f; counter >= 0f; counter -= 0.01f)
        {
            float step = speed * Time.DeltaTime / 5f;
            var left = returnItemTargetPosition - foundPosition;
            float d = left.Length();
            PlaceFound(d <= step ? returnItemTargetPosition : foundPosition + left / d * step);
            yield return null;
        }
        display.SetActive(false);
        floatAway = null;
        if (isAutoMining && playerStatus == Status.Idle) NextMining();
    }

    /// <summary>Stops a dig that has not asked the server yet; one that has keeps its find without showing it.</summary>
    public void CancelMine()
    {
        if (playerStatus != Status.Mining) return;
        if (digInFlight) digAbandoned = true;
        else Halt(ref dig);
        SetStatus(Status.Idle);
    }

    // ---- auto and manual -------------------------------------------------------------------

    public void SetAutoMining()
    {
        if (isAutoMining) return;
        isAutoMining = true;
        AutoButton?.Node.SetActive(false);
        ManualButton?.Node.SetActive(true);
        Set(infoText, GameData.AUTO_MINING);
        infoPlate?.SetActive(true);
        if (playerStatus == Status.Idle && !clicked) NextMining();
        DeviceServices.SleepTimeout = ScreenSleep.NeverSleep;
    }

    public void SetManualMining()
    {
        isAutoMining = false;
        AutoButton?.Node.SetActive(true);
        ManualButton?.Node.SetActive(false);
        infoPlate?.SetActive(false);
        DeviceServices.SleepTimeout = ScreenSleep.SystemSetting;
    }

    /// <summary>Auto mode's next dig: a walk to a random spot of the floor.</summary>
    public void NextMining()
    {
        clicked = true;
        SetStatus(Status.Walking);
        var spot = new Vector2(Uniform(-370f, 370f), Uniform(-210f, -80f) + Reach);
        WalkToDig(spot);
    }

    // ---- leaving ---------------------------------------------------------------------------

    /// <summary>The exit: auto mode off, a dig cancelled, and a walk out of the door, after which the village loads.</summary>
    public void GoToVillage()
    {
        if (isAutoMining) SetManualMining();
        if (playerStatus == Status.Mining) CancelMine();
        if (reservedOut) return;
        // On the way to a dig, the walk turns for the door instead.
        if (playerStatus == Status.Walking) SoundManager.sm?.StopSFXByName(WalkSound);
        else if (playerStatus != Status.Idle) return;
        reservedOut = clicked = true;
        SetStatus(Status.Walking);
        targetPosition = ExitPosition;
        SetMirror(minerPosition.X < targetPosition.X);
        lastDirection = false;
        Halt(ref walk);
        walk = StartCoroutine(Move());
    }

    /// <summary>Where the miner walks to leave: the exit button's place on the floor.</summary>
    public Vector2 ExitPosition => ExitButton is null ? new Vector2(-480f, 0f) : ToWorld(ExitButton.Node.WorldRect.Center);

    // The back key is the exit too (after an alert over the mine had its turn); walking out already, it does nothing more.
    protected override void Update()
    {
        if (!Input.BackPressed || Input.BackConsumed) return;
        Input.BackConsumed = true;
        GoToVillage();
    }

    // ---- the shadow warrior ----------------------------------------------------------------

    public void AttackShadowWarrior() => StartCoroutine(StartBattle(GameData.SHADOW_BATTLE_MODE));

    /// <summary>The battle against the player's own shadow; the battle scene opens through the loading scene.</summary>
    public IEnumerator StartBattle(int mode)
    {
        var hero = Player;
        if (hero is null) yield break;
        var call = GameServer.Send(new SingleBattleRequest(hero.heroId, mode), Alerts, new RequestOptions { Alert = FailureAlert.Information });
        yield return call;
        if (!call.Succeeded) yield break;
        var r = call.Reply!;
        hero.battleInfo.SetData(r.BattleCode, r.BattleLog, r.Result, r.BattleMode, r.Rank, r.UpDown, r.Penny, r.MatchMoney,
            r.Durability, r.WantedMoney, r.WinCount, r.LoseCount);
        // The mine shows no status bar: the figures are set directly.
        hero.penny = r.Penny;
        hero.durability = r.Durability;
        hero.winCount = r.WinCount;
        hero.loseCount = r.LoseCount;
        if (r.Rank > 0) hero.myRank = r.Rank;
        hero.nextScene = SceneNames.Battle;
        Host.Scenes.LoadScene(SceneNames.Loading);
    }

    // ---- alerts ----------------------------------------------------------------------------

    public void ShowError(string message) => Alerts.ShowError(message);

    public void ShowAlert(string message) => Alerts.ShowAlert(message);

    public void ShowAlertThrough(string message, Util.CallbackFunction cb) => Alerts.ShowAlertThrough(message, cb);

    void Halt(ref Coroutine? routine)
    {
        if (routine is not null && Node.Host is not null) StopCoroutine(routine);
        routine = null;
    }
}

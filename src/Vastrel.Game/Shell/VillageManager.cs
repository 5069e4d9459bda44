using System.Collections;
using System.Numerics;
using Vastrel.Engine.Animation;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Text;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;

namespace Vastrel.Game.Shell;

/// <summary>
/// The village street on the hub's village panel: the buildings, the props and the old man, and
/// the player's avatar, which walks to a tapped building and opens its place when it gets there.
/// A tap while walking only changes where the walk ends.
/// </summary>
public sealed class VillageManager : Component
{
    public enum Status { Idle = 0, Walking = 1, Mining = 2 }

    public enum Place { village = 0, itemShop = 1, combineShop = 2, reinforcement = 3, arena = 4, mine = 5, repairShop = 6, oldman = 7 }

    public const string WalkSound = "walk2";
    public const string StatusParameter = "status";
    /// <summary>Closer than this to the target counts as arrived.</summary>
    public const float ArriveDistance = 30f;
    /// <summary>How long the old man's hint stays up unless tapped away.</summary>
    public const float BalloonSeconds = 6f;
    /// <summary>Shown when the mine entrance is tapped while the mine scene is not part of the game.</summary>
    public const string MineClosedKey = "village_mine_closed";

    /// <summary>Where the avatar stands when the village opens: on the street, left of the old man.</summary>
    public static readonly Vector2 StartPosition = new(460, 610);
    /// <summary>The avatar stops on the street just in front of a door, not on the door sill.</summary>
    static readonly Vector2 DoorStep = new(0, 14);
    const float AvatarScale = 1f;
    const float HoverScale = 1.04f;

    public CanvasController? canvasController { get; set; }

    public Button arenaButton { get; private set; } = null!;
    public Button mineButton { get; private set; } = null!;
    public Button combineButton { get; private set; } = null!;
    public Button reinforceButton { get; private set; } = null!;
    public Button itemShopButton { get; private set; } = null!;
    public Button repairShopButton { get; private set; } = null!;
    public Button oldmanButton { get; private set; } = null!;
    public Label combineText { get; private set; } = null!;
    public Label itemShopText { get; private set; } = null!;
    public Label arenaText { get; private set; } = null!;
    public Label mineText { get; private set; } = null!;
    public Label repairShopText { get; private set; } = null!;
    public Label reinforceText { get; private set; } = null!;

    /// <summary>The old man's speech balloon and its text.</summary>
    public Node balloon { get; private set; } = null!;
    public Label balloonText { get; private set; } = null!;

    public Node? avatar { get; private set; }
    public Animator? playerAni { get; private set; }

    public Vector2 targetPosition { get; private set; }
    public Place targetPlace { get; private set; } = Place.village;
    public float speed { get; set; } = 180f;
    public float distance { get; private set; }
    public Status playerStatus { get; private set; } = Status.Idle;
    public bool reservedOut { get; private set; }
    public bool clicked { get; private set; }
    public bool lastDirection { get; private set; }

    Coroutine? walk;
    Coroutine? balloonTimer;

    // ---- the street ----------------------------------------------------------------------

    // Left to right as the street art was composed; bottoms on the kerb at y ≈ 478.
    protected override void Awake()
    {
        // The keyboard's way along the street; under everything, so taps still reach the buildings.
        var street = Node.CreateChild("Street", StreetArea.Center, StreetArea.Size);
        street.AddComponent(new Image { Color = Color.Transparent, RaycastTarget = true });
        street.AddComponent(new StreetWalker { village = this });
        Prop("tree_pine", 40, 470, 0.9f);
        Prop("tree_round", 842, 468, 0.62f);
        Prop("signpost", 262, 492, 0.55f);
        mineButton = Building("MineButton", "bld_mine", 150, 476, 0.78f, out var mine, OnClickMineButton);
        itemShopButton = Building("ItemShopButton", "bld_itemshop", 356, 478, 0.76f, out var shop, OnClickItemShopButton);
        reinforceButton = Building("ReinforceButton", "bld_blacksmith", 560, 478, 0.76f, out var smith, OnClickReinforceButton);
        combineButton = Building("CombineButton", "bld_combine", 750, 478, 0.74f, out var combine, OnClickCombineButton);
        repairShopButton = Building("RepairShopButton", "bld_repair", 930, 478, 0.72f, out var repair, OnClickRepairShopButton);
        arenaButton = Building("ArenaButton", "bld_arena", 1130, 478, 0.8f, out var arena, OnClickArenaButton);
        (mineText, itemShopText, reinforceText, combineText, repairShopText, arenaText) = (mine, shop, smith, combine, repair, arena);
        Prop("lamp", 462, 490, 0.7f);
        Prop("barrel", 1032, 494, 0.6f);
        Prop("crates", 1070, 500, 0.55f);
        Prop("well", 1240, 504, 0.6f);
        Prop("bush", 843, 486, 0.5f);
        // The verge below the street lies under the navigator, so nothing stands there.
        oldmanButton = OldMan(new Vector2(640, 560), 0.8f);
        balloon = Balloon(oldmanButton.Node);
    }

    Sprite? VillageSprite(string entry) => Host.Assets.GetSprite("Atlases/village:" + entry);

    void Prop(string entry, float x, float y, float scale)
    {
        var sprite = VillageSprite(entry);
        if (sprite is null) return;   // a missing prop is only a bare patch of street
        var node = Node.CreateChild(entry, new Vector2(x, y), sprite.Size);
        node.Pivot = sprite.Pivot;
        node.Scale = new Vector2(scale, scale);
        node.Interactive = false;
        node.AddComponent(new Image { Sprite = sprite });
    }

    // The tap area is the building's outline at its drawn size; the picture inside it grows a
    // little under the pointer (the button itself keeps its scale for the press).
    Button Building(string name, string entry, float x, float y, float scale, out Label caption, Action onClick)
    {
        var sprite = VillageSprite(entry);
        var size = sprite?.Size ?? new Vector2(260, 280);
        var pivot = sprite?.Pivot ?? new Vector2(0.5f, 0.95f);
        var hit = Node.CreateChild(name, new Vector2(x, y), size * scale);
        hit.Pivot = pivot;
        hit.AddComponent(new Image { Color = Color.Transparent, RaycastTarget = true });
        var picture = hit.CreateChild("Picture", Vector2.Zero, size);
        picture.Pivot = pivot;
        picture.Scale = new Vector2(scale, scale);
        var image = picture.AddComponent(new Image { Sprite = sprite });
        var button = hit.AddComponent(new Button
        {
            TargetGraphic = image,
            NormalColor = sprite is null ? new Color(106, 74, 42, 220) : Color.White,
            // Keys walk the street and enter the building in front instead.
            KeyFocusable = false,
        });
        button.Clicked += onClick;
        hit.AddComponent(new HoverLift { button = button, target = picture, lift = HoverScale });

        // The signs carry pictures only; the name floats over the roof.
        var top = -pivot.Y * size.Y * scale;
        var label = hit.CreateChild("Name", new Vector2(0, top - 2), new Vector2(220, 30));
        label.Pivot = new Vector2(0.5f, 1f);
        label.Interactive = false;
        caption = label.AddComponent(new Label
        {
            FontSize = 21, Bold = true, Align = TextAlign.Center, Color = new Color(255, 236, 180),
            OutlineColor = Color.Black,
            // Neighbouring buildings' names share the sky: they grow with the text size only a little.
            TextScaleLimit = 1.2f,
        });
        return button;
    }

    Button OldMan(Vector2 at, float scale)
    {
        var loader = new LayoutLoader(Host.Assets);
        Node man;
        if (Host.Resources.FindText("Layouts/OldMan") is not null)
            man = loader.LoadResource("Layouts/OldMan", Node);
        else
        {
            man = Node.CreateChild("OldMan", Vector2.Zero, new Vector2(120, 170));
            man.Pivot = new Vector2(0.5f, 1f);
            man.AddComponent(new Image());
        }
        man.Name = "OldmanButton";
        man.Position = at;
        man.Scale = new Vector2(scale, scale);
        if (Host.Resources.TryLoadText("Anim/oldman", out var json))
        {
            var anim = man.AddComponent<Animator>();
            anim.SpriteResolver = Host.Assets.GetSprite;
            anim.Controller = AnimationLoader.LoadController(json);
        }
        var image = man.GetComponent<Image>();
        var button = man.AddComponent(new Button
        {
            TargetGraphic = image,
            NormalColor = image?.Sprite is null ? new Color(138, 122, 90, 220) : Color.White,
            KeyFocusable = false,
        });
        button.Clicked += OnClickOldmanButton;
        return button;
    }

    // The balloon's tail sits in its bottom-left corner, so it opens up and to the right of the
    // old man's head.
    Node Balloon(Node man)
    {
        var headY = man.Position.Y - man.Size.Y * man.Pivot.Y * man.Scale.Y;
        var node = Node.CreateChild("Balloon", new Vector2(man.Position.X - 6, headY + 12), new Vector2(400, 160));
        node.Pivot = new Vector2(0, 1);
        var sprite = Host.Assets.GetSprite("Atlases/battle:balloon");
        node.AddComponent(new Image { Sprite = sprite, Color = sprite is null ? new Color(250, 246, 232) : Color.White, RaycastTarget = true });
        node.AddComponent(new Button { PressScale = 1f }).Clicked += HideBalloon;
        var text = node.CreateChild("Text", new Vector2(24, -150), new Vector2(352, 92));
        text.Pivot = Vector2.Zero;
        text.Interactive = false;
        balloonText = text.AddComponent(new Label
        {
            FontSize = 19, Wrap = true, RichText = true, Align = TextAlign.Left, Color = new Color(48, 36, 24),
            VerticalAlign = TextVerticalAlign.Middle, BestFit = true, MinFontSize = 13,
        });
        node.Depth = 20;
        node.SetActive(false);
        return node;
    }

    // ---- life ----------------------------------------------------------------------------

    protected override void Start()
    {
        SetUIText();
        SetAvatar();
    }

    public void SetUIText()
    {
        combineText.Text = Language.data["village_combine"];
        itemShopText.Text = Language.data["village_itemshop"];
        arenaText.Text = Language.data["village_arena"];
        mineText.Text = Language.data["village_mine"];
        repairShopText.Text = Language.data["village_repair"];
        reinforceText.Text = Language.data["village_reinforce"];
    }

    protected override void OnEnable() => SoundManager.sm?.ChangeBGM("village_bgm", isSmooth: true);

    // Leaving the village mid-walk (the navigator, an overlay) must not leave the steps sounding;
    // the walk itself ends with the panel, and showing the village again resets the avatar.
    protected override void OnDisable()
    {
        StopWalking();
        HideBalloon();
    }

    public void SetAvatar()
    {
        var type = MyHero.myHero?.heroType ?? 1;
        var figure = HeroFigure.Create(Host, Node, type, StartPosition, AvatarScale, "avatar");
        avatar = figure.Node;
        avatar.Name = "Avatar";
        avatar.Depth = 10;
        avatar.Interactive = false;
        playerAni = figure.playerAni;
        clicked = reservedOut = false;
        playerStatus = Status.Idle;
        SetStatus(0);
        speed = 180f;
        targetPlace = Place.village;
    }

    /// <summary>The avatar back at the start, standing. The hub calls it whenever the village is shown.</summary>
    public void ResetPosition()
    {
        if (avatar is null) return;
        if (playerStatus == Status.Walking) StopWalkSound();
        Halt(ref walk);
        avatar.Position = StartPosition;
        keyWalking = false;
        SetMirror(false);
        clicked = false;
        playerStatus = Status.Idle;
        SetStatus(0);
        reservedOut = false;
        targetPlace = Place.village;
    }

    /// <summary>Halts a walk where it is (an overlay opened over the village).</summary>
    public void StopWalking()
    {
        keyWalking = false;
        if (playerStatus != Status.Walking) return;
        Halt(ref walk);
        StopWalkSound();
        playerStatus = Status.Idle;
        SetStatus(0);
        clicked = reservedOut = false;
        targetPlace = Place.village;
    }

    public bool IsWalking() => playerStatus == Status.Walking;

    public static bool ChangeDirection(float origin, float target) => !(origin > target);

    // ---- taps ----------------------------------------------------------------------------

    public void OnClickArenaButton() => WalkTo(Place.arena, arenaButton);
    public void OnClickMineButton() => WalkTo(Place.mine, mineButton);
    public void OnClickCombineButton() => WalkTo(Place.combineShop, combineButton);
    public void OnClickReinforceButton() => WalkTo(Place.reinforcement, reinforceButton);
    public void OnClickItemShopButton() => WalkTo(Place.itemShop, itemShopButton);
    public void OnClickRepairShopButton() => WalkTo(Place.repairShop, repairShopButton);
    public void OnClickOldmanButton() => WalkTo(Place.oldman, oldmanButton);

    void WalkTo(Place place, Button button)
    {
        targetPlace = place;
        GoToPosition(button.Node.Position + (place == Place.oldman ? Vector2.Zero : DoorStep));
    }

    /// <summary>Sets where the walk ends; starts a walk only from standing.</summary>
    public void GoToPosition(Vector2 target)
    {
        targetPosition = target;
        if (reservedOut || playerStatus != Status.Idle) return;
        if (avatar is null)
        {
            GoToPlace();
            return;
        }
        reservedOut = true;
        clicked = true;
        playerStatus = Status.Walking;
        SetStatus(1);
        SetMirror(avatar.Position.X < target.X);
        SoundManager.sm?.PlaySFX(WalkSound, true);
        walk = StartCoroutine(Move());
    }

    IEnumerator Move()
    {
        while (playerStatus == Status.Walking && avatar is not null)
        {
            var at = avatar.Position;
            distance = Vector2.Distance(at, targetPosition);
            if (distance < ArriveDistance)
            {
                playerStatus = Status.Idle;
                SetStatus(0);
                reservedOut = false;
                StopWalkSound();
                SetMirror(lastDirection);
                walk = null;
                GoToPlace();
                continue;
            }
            // The figure faces left as drawn; mirrored it faces right.
            SetMirror(!(at.X > targetPosition.X));
            var step = speed * Time.DeltaTime;
            avatar.Position = step >= distance ? targetPosition : at + (targetPosition - at) / distance * step;
            yield return null;
        }
    }

    /// <summary>Opens the place the walk was for.</summary>
    public void GoToPlace()
    {
        switch (targetPlace)
        {
            case Place.itemShop: canvasController?.ShowItemShop(); break;
            case Place.combineShop: canvasController?.ShowCombineZone(); break;
            case Place.reinforcement: canvasController?.ShowReinforcementZone(); break;
            case Place.arena: canvasController?.ShowArena(); break;
            case Place.repairShop: canvasController?.ShowRepairShop(); break;
            case Place.mine:
                if (Host.Scenes.IsRegistered(SceneNames.Mine)) Host.Scenes.LoadScene(SceneNames.Mine);
                else
                {
                    ResetPosition();
                    canvasController?.ShowAlert(Language.data.TryGetValue(MineClosedKey, out var closed) ? closed : Language.data["village_mine"]);
                }
                break;
            case Place.oldman:
                ResetPosition();
                ShowBalloon(NpcSpeech.GetHelpSpeech());
                break;
        }
    }

    // ---- walking by keys ------------------------------------------------------------------

    /// <summary>The strip of street the avatar walks on, on the village panel.</summary>
    public static readonly RectF StreetArea = new(0, 486, 1280, 150);
    /// <summary>How far from the panel's sides the avatar may walk.</summary>
    const float StreetMargin = 40f;
    bool keyWalking;

    /// <summary>
    /// One frame of walking by a held key (-1 left, 1 right) along the street. A walk to a tapped
    /// building goes on undisturbed.
    /// </summary>
    public void WalkByKey(int direction)
    {
        if (avatar is null || direction == 0 || playerStatus != Status.Idle && !keyWalking) return;
        if (!keyWalking)
        {
            keyWalking = true;
            HideBalloon();
            playerStatus = Status.Walking;
            SetStatus(1);
            SoundManager.sm?.PlaySFX(WalkSound, true);
        }
        SetMirror(direction > 0);
        var at = avatar.Position;
        float x = Math.Clamp(at.X + direction * speed * Time.DeltaTime, StreetMargin, Node.Size.X - StreetMargin);
        avatar.Position = at with { X = x };
    }

    /// <summary>The key was let go: the avatar stands where it is.</summary>
    public void StopKeyWalk()
    {
        if (!keyWalking) return;
        keyWalking = false;
        if (playerStatus != Status.Walking || walk is not null) return;
        playerStatus = Status.Idle;
        SetStatus(0);
        StopWalkSound();
    }

    /// <summary>The building (or the old man) the avatar stands in front of: the nearest whose width spans it.</summary>
    public Button? BuildingInFront()
    {
        if (avatar is null) return null;
        float x = avatar.WorldPosition.X;
        Button? best = null;
        float bestDistance = float.MaxValue;
        foreach (var b in (ReadOnlySpan<Button>)[mineButton, itemShopButton, reinforceButton, combineButton, repairShopButton, arenaButton, oldmanButton])
        {
            if (b is null || !b.Node.ActiveInHierarchy) continue;
            var r = b.Node.WorldRect;
            if (x < r.X || x > r.Right) continue;
            float d = MathF.Abs(r.Center.X - x);
            if (d < bestDistance) { bestDistance = d; best = b; }
        }
        return best;
    }

    /// <summary>Enter on the street: the avatar goes into the building in front, as a tap on it would.</summary>
    public void EnterInFront()
    {
        if (keyWalking) StopKeyWalk();
        if (playerStatus != Status.Idle) return;
        BuildingInFront()?.Click();
    }

    // ---- the old man's balloon -----------------------------------------------------------

    public void ShowBalloon(string text)
    {
        balloonText.Text = text;
        balloon.SetActive(true);
        balloon.BringToFront();
        Halt(ref balloonTimer);
        balloonTimer = StartCoroutine(CloseBalloonLater());
    }

    IEnumerator CloseBalloonLater()
    {
        var until = Time.Time + BalloonSeconds;
        while (Time.Time < until) yield return null;
        balloonTimer = null;
        HideBalloon();
    }

    public void HideBalloon()
    {
        Halt(ref balloonTimer);
        balloon.SetActive(false);
    }

    // ---- the figure ----------------------------------------------------------------------

    // Rigs made before the walk existed, or the silhouette, have no such parameter: they just glide.
    void SetStatus(int value)
    {
        if (playerAni?.Controller is { } c && c.TryGetParameter(StatusParameter, out _, out _))
            playerAni.SetInteger(StatusParameter, value);
    }

    void SetMirror(bool mirrored)
    {
        if (avatar is not null) avatar.Scale = new Vector2(mirrored ? -AvatarScale : AvatarScale, AvatarScale);
    }

    // Also safe while the scene is being torn down.
    void Halt(ref Coroutine? routine)
    {
        if (routine is not null && Node.Host is not null) StopCoroutine(routine);
        routine = null;
    }

    static void StopWalkSound() => SoundManager.sm?.StopSFXByName(WalkSound);

    /// <summary>Hover feedback for a building: its picture grows a little under the pointer.</summary>
    sealed class HoverLift : Component
    {
        public Button button = null!;
        public Node target = null!;
        public float lift = 1f;
        Vector2 rest;

        protected override void Start() => rest = target.Scale;

        protected override void Update()
        {
            var goal = button.IsHovered && button.Interactable ? rest * lift : rest;
            var k = Math.Min(1f, Time.UnscaledDeltaTime * 14f);
            target.Scale = Vector2.Lerp(target.Scale, goal, k);
        }
    }
}

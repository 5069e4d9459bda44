/*
 * Builds a simple hub screen for the signed-in hero: the scene loads the layout onto a new canvas
 * and attaches one component, which fills it. That component registers its item-click handler in
 * Awake and does the rest in Start, where it reads MyHero.myHero once, so its labels do not follow
 * later changes to the hero. With nobody signed in, it loads the sign-in scene instead.
 */
using System.Numerics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;

namespace Vastrel.Game.Shell;

/// <summary>
/// The "Main" scene until the hub's places are built: the signed-in hero's profile, money and
/// bag as the login left them, so a new player ends the start-up flow somewhere real.
/// </summary>
public sealed class MainPreviewScene : SceneDefinition
{
    public override string Name => SceneNames.Main;

    public override void Build(Scene scene)
    {
        var host = scene.Host;
        GameRuntime.EnsurePersistent(host);
        var canvas = scene.CreateRoot("Canvas");
        canvas.Pivot = Vector2.Zero;
        canvas.Size = host.CanvasSize;
        var panel = new LayoutLoader(host.Assets, Language.GetData).LoadResource("Layouts/MainPreview", canvas);
        panel.AddComponent<MainPreview>().Alerts = AlertLayer.Create(canvas);
    }
}

public sealed class MainPreview : Component
{
    /// <summary>
    /// Build assigns this after AddComponent returns, so Awake must not rely on it.
    /// </summary>
    public AlertLayer Alerts { get; set; } = null!;
    readonly List<ItemManager> cells = new();
    Label info = null!;

    protected override void Awake() => Handle("OnClickItem", OnClickItem);

    protected override void Start()
    {
        var hero = MyHero.myHero;
        if (hero is null || string.IsNullOrEmpty(hero.heroId))
        {
            // No one signed in (started here directly): sign in first.
            Host.Scenes.LoadScene(SceneNames.AuthGoogle);
            return;
        }
        Node.Get<Label>("TopBar/Name").Text = hero.heroName;
        Node.Get<Label>("TopBar/Money").Text =
            $"{Language.GetData("currency")} <color={GameData.VALUE_COLOR}>{Util.ConvertIntToCommaString(hero.penny)}</color>   " +
            $"{Language.GetData("unit_gold").Trim()} <color=#00CCFFFF>{Util.ConvertIntToCommaString(hero.gold)}</color>   " +
            $"{Language.GetData("durability")} <color={GameData.VALUE_COLOR}>{hero.durability}</color>";
        Node.Get<Label>("Profile/Text").Text = hero.GetMyProfileData();
        Node.Get<Label>("Profile/Notice").Text = hero.notice;
        // Fetched before any cell exists, because OnClickItem writes to it.
        info = Node.Get<Label>("Bag/Info");
        var grid = Node.Find("Bag/Grid")!;
        for (int i = 0; i < MyHero.INVENTORY_SIZE; i++)
        {
            // Eight cells to a row, 80 apart across and 84 down, using integer division for the
            // row: i = 9 is column 1, row 1, at (120, 124), and is named "Cell10".
            var cell = ItemManager.Create(grid, new Vector2(i % 8 * 80 + 40, i / 8 * 84 + 40), "Cell" + (i + 1));
            // The array counts from 0 but slots are numbered from 1.
            cell.SetData(hero.inventoryArray[i], i + 1, null, Node, false);
            cell.ShowSlot();
            cells.Add(cell);
        }
        SoundManager.sm?.ChangeBGM("village_bgm", isSmooth: true);
    }

    void OnClickItem(object? arg)
    {
        if (arg is ItemManager item) info.Text = item.GetName(true);
    }
}

using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Shell;

/// <summary>
/// The village as a picture with its buildings as buttons: a tap opens the building's place at
/// once (the hero does not walk there yet). The old man gives a hint.
/// </summary>
public sealed class VillageHotspots : Component
{
    public CanvasController? canvasController { get; set; }
    /// <summary>The blacksmith's button, a hub panel of its own outside the village picture.</summary>
    public Node? reinforceButton
    {
        get => reinforce;
        set
        {
            reinforce = value;
            if (value?.GetComponent<Button>() is { } b) b.Clicked += OnClickReinforceButton;
        }
    }
    Node? reinforce;

    protected override void Awake()
    {
        Bind("ArenaButton", OnClickArenaButton);
        Bind("MineButton", OnClickMineButton);
        Bind("CombineButton", OnClickCombineButton);
        Bind("ItemShopButton", OnClickItemShopButton);
        Bind("RepairShopButton", OnClickRepairShopButton);
        Bind("OldmanButton", OnClickOldmanButton);
    }

    void Bind(string name, Action handler)
    {
        if (Node.Find(name)?.GetComponent<Button>() is { } b) b.Clicked += handler;
    }

    protected override bool WantsUpdate => false;

    protected override void OnEnable() => SoundManager.sm?.ChangeBGM("village_bgm", isSmooth: true);

    /// <summary>Where the hero would stand again; there is no walking hero yet.</summary>
    public void ResetPosition() { }

    public void OnClickArenaButton() => canvasController?.ShowArena();
    public void OnClickCombineButton() => canvasController?.ShowCombineZone();
    public void OnClickReinforceButton() => canvasController?.ShowReinforcementZone();
    public void OnClickItemShopButton() => canvasController?.ShowItemShop();
    public void OnClickRepairShopButton() => canvasController?.ShowRepairShop();

    public void OnClickMineButton()
    {
        // The mine is a scene of its own; until it is part of the game the tap does nothing.
        if (Host.Scenes.IsRegistered(SceneNames.Mine)) Host.Scenes.LoadScene(SceneNames.Mine);
    }

    public void OnClickOldmanButton() => canvasController?.ShowAlert(NpcSpeech.GetHelpSpeech());
}

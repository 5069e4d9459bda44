using Vastrel.Engine.Scenes;

namespace Vastrel.Game.Village;

/// <summary>The smith's animation: its closing clip, after the hammering, tells the repair shop it has ended.</summary>
public sealed class RepairAniManager : Component
{
    public const string EndEvent = "CheckResultToRepair";

    public RepairShopManager? repairShopManager;

    protected override bool WantsUpdate => false;

    protected override void Awake() => Handle(EndEvent, CheckResultToRepair);

    public void CheckResultToRepair() => repairShopManager?.CheckResultToRepair();
}

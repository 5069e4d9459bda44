using Vastrel.Engine.Scenes;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Village;

/// <summary>The sound of the pickaxe: the dig animation calls <see cref="MineSound"/> at each stroke.</summary>
public sealed class MinerSound : Component
{
    public const string StrokeEvent = "MineSound";

    protected override bool WantsUpdate => false;

    protected override void Awake() => Handle(StrokeEvent, MineSound);

    public void MineSound() => SoundManager.sm?.PlaySFX("mining");
}

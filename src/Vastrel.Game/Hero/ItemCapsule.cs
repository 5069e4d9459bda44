using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;

namespace Vastrel.Game.Hero;

/// <summary>A grid cell that pairs an item slot with a text beside it; its page fills both.</summary>
public sealed class ItemCapsule : Component
{
    public ItemManager? item;
    public Label? infoText;

    protected override bool WantsUpdate => false;
}

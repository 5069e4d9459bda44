using System.Numerics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Hero;

namespace Vastrel.Game.Village;

/// <summary>What a dig found, shown over the dig spot: the item's picture and its name.</summary>
public sealed class MiningItemManager : Component
{
    public ItemManager resultItem = null!;
    public Label? nameText;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        nameText ??= Node.Find("NameText")?.GetComponent<Label>();
        resultItem ??= ItemManager.Create(Node.Find("Slot") ?? Node, Vector2.Zero, "ResultItem");
    }

    /// <summary>Shows <paramref name="txt"/>; with none, the found item's plain name.</summary>
    public void SetName(string txt) => VillageUi.Set(nameText, string.IsNullOrEmpty(txt) ? resultItem.GetName(false) : txt);
}

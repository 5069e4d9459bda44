using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Social;

/// <summary>One gift of the postbox, a pooled row: the item, the sender and the message, and the receive button.</summary>
public sealed class Present : Component
{
    public const string PoolName = "Present";
    public const string LayoutName = "Layouts/PresentRow";

    /// <summary>The server's index of the gift, sent back to receive it.</summary>
    public string presentId = "";
    /// <summary>The gift as an item string.</summary>
    public string presentData = "";
    public string senderId = "", senderName = "", message = "";
    public PostboxManager? owner;
    public ItemManager? item;
    public Label? itemInfoText, recieveButtonText;
    public Button? recieveButton, bodyButton;

    /// <summary>Builds a row from its layout under <paramref name="parent"/> (the pool's template).</summary>
    public static Node Make(Node parent)
    {
        var node = HubPanels.Load(parent, LayoutName, PoolName);
        node.AddComponent<Present>();
        return node;
    }

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        itemInfoText ??= SocialScreen.Get<Label>(Node, "ItemInfoText");
        recieveButton ??= SocialScreen.Get<Button>(Node, "RecieveButton");
        bodyButton ??= SocialScreen.Get<Button>(Node, "BodyButton");
        recieveButtonText ??= SocialScreen.TextOf(recieveButton);
        if (item is null && Node.Find("ItemCell") is { } cell) item = ItemManager.Create(cell, System.Numerics.Vector2.Zero, "Item");
        if (recieveButton is not null) recieveButton.Clicked += OnClickRecieveButton;
        if (bodyButton is not null) bodyButton.Clicked += OnClickBody;
        SetUIText();
    }

    public void SetUIText() => SocialScreen.SetText(recieveButtonText, SocialScreen.T("recieve_button"));

    /// <summary>Takes one gift; the sender's name and the message may be keys of the table.</summary>
    public void SetData(PostboxManager owner, string pid, string pdata, string senderId, string senderName, string message)
    {
        this.owner = owner;
        presentId = pid ?? "";
        presentData = pdata ?? "";
        this.senderId = senderId ?? "";
        this.senderName = Language.GetData(senderName ?? "");
        this.message = Language.GetData(message ?? "");
        ShowPresent();
    }

    public void ShowPresent()
    {
        if (item is not null)
        {
            item.SetData(Record(), 0, null, Node, false);
            item.ShowSlotOnlyView();
        }
        SocialScreen.SetText(itemInfoText, (item?.plainName ?? "") + "\n<color=yellow>" + senderName + "</color>\n" + message);
        if (recieveButton is not null) recieveButton.Interactable = true;
    }

    /// <summary>The gift as an item record; an unreadable string is no item.</summary>
    public int[] Record()
    {
        try
        {
            return Util.ConvertRawToIntArray(presentData);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return ItemRecord.Empty();
        }
    }

    public string GetIdx() => presentId;

    public void OnClickRecieveButton() => owner?.RecievePresent(this);

    /// <summary>Tapping the row itself does nothing.</summary>
    public void OnClickBody() { }
}

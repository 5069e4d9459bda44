using System.Collections;
using System.Numerics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Social;

/// <summary>
/// The battle-message panel over the current place: the player's recent battles, both those it
/// fought and the attacks others made on it, each with a replay and, when lost, a revenge.
/// </summary>
/// <remarks>The hub sends "GetMessageList" each time it opens the panel.</remarks>
public sealed class MessageManager : Component, IMessageScreen
{
    public const string LayoutName = "Layouts/Message";
    public const string PanelName = "MessagePanel";
    public const float RowPitch = 112f;

    public CanvasController? canvasController;
    public Node? content;
    public MessageBody? body;
    public Button? closeButton;
    public ScrollView? messageScrollRect;
    public Label? titleText, descText, emptyText;

    Action? onBack;

    public static MessageManager Create(Node parent, ICanvasController hub) =>
        HubPanels.Screen<MessageManager>(parent, hub, LayoutName, PanelName, static (s, h) => s.canvasController = h as CanvasController);

    CanvasController? Hub => canvasController is { IsDestroyed: false } c ? c : null;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        titleText ??= SocialScreen.Get<Label>(Node, "TitleText");
        descText ??= SocialScreen.Get<Label>(Node, "DescText");
        emptyText ??= SocialScreen.Get<Label>(Node, "EmptyText");
        messageScrollRect ??= SocialScreen.Get<ScrollView>(Node, "MessageScroll");
        content ??= messageScrollRect?.Content;
        body ??= content?.GetComponent<MessageBody>() ?? content?.AddComponent<MessageBody>();
        closeButton ??= SocialScreen.Get<Button>(Node, "CloseButton");
        if (closeButton is not null) closeButton.Clicked += OnClickCloseButton;
        SetUIText();
        body?.InitMessages();
    }

    public void SetUIText()
    {
        SocialScreen.SetText(titleText, SocialScreen.T("battle_log"));
        SocialScreen.SetText(descText, SocialScreen.T("recently_match"));
    }

    public void HideActionButtons() { }

    // The back key closes the panel before any screen beneath it sees the key.
    protected override void OnEnable() => Node.Host?.Ui.PushBackHandler(onBack ??= OnBackKey);

    // Hidden by any way, the rows go back to the pool.
    protected override void OnDisable()
    {
        if (onBack is not null) Node.Host?.Ui.RemoveBackHandler(onBack);
        body?.InitMessages();
    }

    void OnBackKey()
    {
        if (Hub?.DimPanel.ActiveSelf ?? false) return;
        OnClickCloseButton();
    }

    public void GetMessageList() => StartCoroutine(RequestBattleLog());

    static readonly RequestOptions ListRequest = new() { Alert = FailureAlert.Information };

    /// <summary>The player's battle messages, without the busy overlay.</summary>
    public IEnumerator RequestBattleLog()
    {
        var call = GameServer.Send(new DataLogRequest(), Hub, ListRequest);
        yield return call;
        if (call.Succeeded) SetBattleLog(call.Reply!);
    }

    /// <summary>Fills the list from the messages read whole, rows from the pool, and scrolls to its end.</summary>
    public void SetBattleLog(IReadOnlyList<BattleLogLine> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        body?.InitMessages();
        if (content is null || body is null) return;
        var pool = SocialScreen.Pool(Node, BattleMessage.PoolName, BattleMessage.Make);
        for (int i = 1; i <= lines.Count; i++)
        {
            var node = pool?.PopFromPool(BattleMessage.PoolName, content) ?? BattleMessage.Make(content);
            node.SetParent(content);
            node.Position = new Vector2(content.LocalRect.X, content.LocalRect.Y + (i - 1) * RowPitch);
            node.SetActive(true);
            var row = node.GetComponent<BattleMessage>()!;
            row.SetData(lines[i - 1], i % 2 == 0);
            row.SetController(Hub);
            body.SetMessage(row);
        }
        content.Size = new Vector2(content.Size.X, lines.Count * RowPitch);
        if (emptyText is not null)
        {
            emptyText.Node.SetActive(lines.Count == 0);
            emptyText.Text = SocialScreen.T("no_battle_record");
        }
        messageScrollRect?.ScrollTo(messageScrollRect.MaxOffset);
    }

    /// <summary>The rows go back to the pool and the hub returns to the place beneath.</summary>
    public void OnClickCloseButton()
    {
        body?.InitMessages();
        Node.SetActive(false);
        Hub?.BackToPlace();
    }
}

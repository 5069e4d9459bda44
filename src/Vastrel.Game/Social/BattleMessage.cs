using System.Text;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Social;

/// <summary>
/// One battle message, a pooled row: when, against whom, won or lost and the money, seen from
/// the player's side; a replay button, and a revenge button for a battle the player lost.
/// </summary>
public sealed class BattleMessage : Component
{
    public const string PoolName = "BattleMessage";
    public const string LayoutName = "Layouts/MessageRow";
    /// <summary>The light background of every second row; faint, so the light text keeps its contrast.</summary>
    public static readonly Color LightBg = new(255, 255, 255, 22);
    // Bright enough to read on the dark list.
    const string LossColor = "#FF6A55FF", WinColor = "#7CE06AFF";

    /// <summary>The option of a battle the player may still avenge.</summary>
    public const int RevengeOpen = 1;

    public Label? messageText;
    public Button? ReplayButton, RevengeButton, InfoButton, SaveButton;
    public Label? replayButtonText, revengeButtonText, infoButtonText, saveButtonText;
    public CanvasController? canvasController;
    public DateTime attackDate;
    public string attackerId = "", attackerName = "", defenderId = "", defenderName = "";
    public string attackMessage = "";
    /// <summary>Seen from the player: &gt; 0 won, ≤ 0 lost.</summary>
    public int battleResult;
    public int prizeMoney;
    public string battleCode = "";
    public string opponentId = "";
    /// <summary>1 while the server still lets revenge answer this battle.</summary>
    public int option;
    public Image? bg;

    /// <summary>Builds a row from its layout under <paramref name="parent"/> (the pool's template).</summary>
    public static Node Make(Node parent)
    {
        var node = HubPanels.Load(parent, LayoutName, PoolName);
        node.AddComponent<BattleMessage>();
        return node;
    }

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        bg ??= SocialScreen.Get<Image>(Node, "Bg");
        messageText ??= SocialScreen.Get<Label>(Node, "MessageText");
        ReplayButton ??= SocialScreen.Get<Button>(Node, "ReplayButton");
        RevengeButton ??= SocialScreen.Get<Button>(Node, "RevengeButton");
        InfoButton ??= SocialScreen.Get<Button>(Node, "InfoButton");
        SaveButton ??= SocialScreen.Get<Button>(Node, "SaveButton");
        replayButtonText ??= SocialScreen.TextOf(ReplayButton);
        revengeButtonText ??= SocialScreen.TextOf(RevengeButton);
        infoButtonText ??= SocialScreen.TextOf(InfoButton);
        saveButtonText ??= SocialScreen.TextOf(SaveButton);
        if (ReplayButton is not null) ReplayButton.Clicked += ReplayMatch;
        if (RevengeButton is not null) RevengeButton.Clicked += RevengeMatch;
        if (InfoButton is not null) InfoButton.Clicked += ViewOtherProfile;
        if (SaveButton is not null) SaveButton.Clicked += SaveMatch;
        InfoButton?.Node.SetActive(false);
        SetUIText();
    }

    public void SetUIText()
    {
        SocialScreen.SetText(replayButtonText, SocialScreen.T("replay_button"));
        SocialScreen.SetText(revengeButtonText, SocialScreen.T("revenge_button"));
        SocialScreen.SetText(infoButtonText, SocialScreen.T("info_button"));
        SocialScreen.SetText(saveButtonText, SocialScreen.T("save_button"));
    }

    public void SetController(CanvasController? ctrler) => canvasController = ctrler;

    /// <summary>Takes one message read whole and writes its text from the player's side.</summary>
    public void SetData(BattleLogLine line, bool isBgShow)
    {
        ArgumentNullException.ThrowIfNull(line);
        attackDate = line.AttackDate;
        attackerId = line.AttackerId;
        attackerName = line.AttackerName;
        defenderId = line.DefenderId;
        defenderName = line.DefenderName;
        attackMessage = line.AttackMessage;
        battleResult = line.BattleResult;
        prizeMoney = line.PrizeMoney;
        battleCode = line.BattleCode;
        option = line.Option;

        var myId = MyHero.myHero?.GetId() ?? "";
        string shown;
        if (attackerId != myId)
        {
            // Attacked: the attacker's win is the player's loss, and the attacker's loss (0) the player's win.
            battleResult = battleResult > 0 ? -battleResult : 1;
            opponentId = attackerId;
            shown = attackerName;
        }
        else
        {
            opponentId = defenderId;
            shown = defenderName;
        }
        // The shadow warrior's name is a key of the table.
        if (opponentId == BattleRecord.ShadowWarriorId) shown = Language.GetData(shown);

        var text = new StringBuilder();
        text.Append('[').Append(attackDate.ToString("g", GameContext.SystemCulture())).Append("]\n");
        text.Append(SocialScreen.T("opponent")).Append(" : ").Append(shown).Append('\n');
        var money = Util.ConvertIntToCommaString(prizeMoney);
        if (battleResult <= 0)
            text.Append("<color=").Append(LossColor).Append('>').Append(SocialScreen.T("defeat_message")).Append("</color>\n")
                .Append(SocialScreen.T("defeat_money")).Append(" : (-)").Append(money).Append("C.\n");
        else
            text.Append("<color=").Append(WinColor).Append('>').Append(SocialScreen.T("win_message")).Append("</color>\n")
                .Append(SocialScreen.T("winning_money")).Append(" : (+)").Append(money).Append("C.\n");
        SocialScreen.SetText(messageText, text.ToString());
        SetButtons(battleResult);
        // A loss revenge has answered already (or a friendly one) offers none: the server would refuse it.
        if (option != RevengeOpen) RevengeButton?.Node.SetActive(false);
        // A pooled row may have been an even one before.
        if (bg is not null) bg.Color = isBgShow ? LightBg : Color.Transparent;
    }

    /// <summary>Replay always; revenge only for a battle the player lost.</summary>
    public void SetButtons(int result)
    {
        ReplayButton?.Node.SetActive(true);
        RevengeButton?.Node.SetActive(result <= 0);
        InfoButton?.Node.SetActive(false);
    }

    /// <summary>Watches the battle again: the battle scene fetches its log by the code.</summary>
    public void ReplayMatch()
    {
        var hero = MyHero.myHero;
        if (hero is null) return;
        SoundManager.sm?.PlaySFX("chak");
        hero.battleInfo.battleCode = battleCode;
        // The log comes by the code; a log left from another battle must not play instead.
        hero.battleInfo.battleLog = "";
        hero.battleInfo.battleResult = battleResult;
        hero.battleInfo.matchPenny = prizeMoney;
        hero.nextScene = SceneNames.Battle;
        hero.isReplay = true;
        Node.Host?.Scenes.LoadScene(SceneNames.Loading);
    }

    /// <summary>Fights the opponent again in the revenge mode; the server decides whether the loss may still be answered.</summary>
    public void RevengeMatch()
    {
        if (MyHero.myHero is { } hero) hero.isReplay = false;
        SoundManager.sm?.PlaySFX("chak");
        canvasController?.AttackHero(opponentId, GameData.REVENGE_BATTLE_MODE);
    }

    /// <summary>Writes the battle to a file to share; its log is fetched by the code first.</summary>
    public void SaveMatch()
    {
        SoundManager.sm?.PlaySFX("chak");
        BattleSaving.SaveMessage(this, canvasController);
    }

    /// <summary>Offered nowhere: the info button stays hidden.</summary>
    public void ViewOtherProfile() { }
}

using System.Globalization;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Battle;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Social;

/// <summary>
/// One slot of the battle records: the attacker and the defender with their faces, the winner's
/// mark, and a watch button that hands the battle to the battle scene as a replay.
/// </summary>
public sealed class BattleRecord : Component
{
    /// <summary>The defender id of a battle against the shadow warrior.</summary>
    public const string ShadowWarriorId = "987654321";
    public const string FaceSpritePrefix = "Atlases/heroes:face";
    public const string FriendlyType = "2";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public BattleRecordManager? owner;
    public Label? attackerNameText, defenderNameText, vsText;
    public string attackerId = "", attackerName = "", defenderId = "", defenderName = "";
    public string count = "", result = "", battleCode = "", battleType = "", prizeMoney = "0", battleLog = "";
    public Color findedColor = Color.Parse("#8A6A24F5");
    public Color myColor = Color.Parse("#3F6E2EF5");
    public Color defaultColor = Color.Parse("#2B2533F0");
    public int currentPage;
    public Image? bg, attackerFace, defenderFace, attackerWin, defenderWin;
    /// <summary>Hero faces by hero type - 1.</summary>
    public List<Sprite?> playerFace = new();
    public int attackerType, defenderType;
    public Button? watchButton, saveButton;
    /// <summary>When the battle was fought, on the server's clock; null when the list did not say.</summary>
    public DateTime? battleDate;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        bg ??= SocialScreen.Get<Image>(Node, "Bg");
        attackerFace ??= SocialScreen.Get<Image>(Node, "AttackerFace");
        defenderFace ??= SocialScreen.Get<Image>(Node, "DefenderFace");
        attackerWin ??= SocialScreen.Get<Image>(Node, "AttackerWin");
        defenderWin ??= SocialScreen.Get<Image>(Node, "DefenderWin");
        attackerNameText ??= SocialScreen.Get<Label>(Node, "AttackerNameText");
        defenderNameText ??= SocialScreen.Get<Label>(Node, "DefenderNameText");
        vsText ??= SocialScreen.Get<Label>(Node, "VsText");
        watchButton ??= SocialScreen.Get<Button>(Node, "WatchButton");
        if (watchButton is not null) watchButton.Clicked += OnClickWatchButton;
        saveButton ??= SocialScreen.Get<Button>(Node, "SaveButton");
        if (saveButton is not null) saveButton.Clicked += OnClickSaveButton;
        if (playerFace.Count == 0 && Node.Host is { } host)
            for (int t = 0; t < 4; t++) playerFace.Add(host.Assets.GetSprite(FaceSpritePrefix + t.ToString(Inv)));
        Init();
    }

    public void SetData(BattleRecordManager bOwner, string aId, string aName, string dId, string dName, string bCount, string bResult,
        string bCode, string bType, string bPrizeMoney, string bLog, int bPage)
    {
        Node.SetActive(true);
        owner = bOwner;
        attackerId = aId ?? "";
        attackerName = aName ?? "";
        defenderId = dId ?? "";
        defenderName = dName ?? "";
        count = bCount ?? "";
        result = bResult ?? "";
        battleCode = bCode ?? "";
        battleType = bType ?? "";
        prizeMoney = bPrizeMoney ?? "0";
        battleLog = bLog ?? "";
        currentPage = bPage;
        (attackerType, defenderType) = GetPlayerType(battleLog);
    }

    /// <summary>The hero types of the log's left fighter (the attacker) and right fighter; 0 each when the log cannot be read.</summary>
    public static (int Attacker, int Defender) GetPlayerType(string bLog) =>
        BattleLog.TryParse(bLog, out var log, out _) ? (log!.Left.type, log.Right.type) : (0, 0);

    public void ShowData()
    {
        SocialScreen.SetText(attackerNameText, attackerName);
        SocialScreen.SetText(defenderNameText, Language.GetData(defenderName));
        SetFace(attackerFace, attackerType, Color.White);
        // The shadow warrior is the player's own figure in black.
        SetFace(defenderFace, defenderType, defenderId == ShadowWarriorId ? Color.Black : Color.White);
        bool attackerWon = result == "1";
        attackerWin?.Node.SetActive(attackerWon);
        defenderWin?.Node.SetActive(!attackerWon);
        SocialScreen.SetText(vsText, battleType == FriendlyType ? "♥" : "VS");
    }

    void SetFace(Image? face, int type, Color tint)
    {
        if (face is null) return;
        int index = type >= 1 && type <= playerFace.Count ? type - 1 : 0;
        face.Sprite = index < playerFace.Count ? playerFace[index] : null;
        face.Color = face.Sprite is null ? Color.Transparent : tint;
    }

    public void Init()
    {
        attackerName = defenderName = "";
        SocialScreen.SetText(attackerNameText, "");
        SocialScreen.SetText(defenderNameText, "");
        SetFace(attackerFace, 1, Color.White);
        SetFace(defenderFace, 1, Color.White);
        prizeMoney = "0";
        battleDate = null;
    }

    public void HideBattleSlot() => Node.SetActive(false);

    public void ChangeColorSlot(int type)
    {
        if (bg is not null) bg.Color = type switch { 1 => findedColor, 2 => myColor, _ => defaultColor };
    }

    public void OnClickWatchButton() => ReplayBattle();

    /// <summary>Writes the battle to a file to share (the log is at hand).</summary>
    public void OnClickSaveButton()
    {
        SoundManager.sm?.PlaySFX("chak");
        BattleSaving.SaveRecord(this);
    }

    /// <summary>Hands the battle to the battle scene as a replay; someone else's battle is counted as a view first.</summary>
    public void ReplayBattle()
    {
        var hero = MyHero.myHero;
        if (hero is null) return;
        SoundManager.sm?.PlaySFX("chak");
        hero.battleInfo.battleCode = battleCode;
        hero.battleInfo.battleLog = battleLog;
        hero.battleInfo.battleResult = int.TryParse(result, NumberStyles.Integer, Inv, out var r) ? r : 0;
        hero.battleInfo.matchPenny = int.TryParse(prizeMoney, NumberStyles.Integer, Inv, out var m) ? m : 0;
        hero.nextScene = SceneNames.Battle;
        hero.isReplay = true;
        if (attackerId == hero.heroId || defenderId == hero.heroId) Node.Host?.Scenes.LoadScene(SceneNames.Loading);
        else owner?.CallReplayBattle(battleCode);
    }
}

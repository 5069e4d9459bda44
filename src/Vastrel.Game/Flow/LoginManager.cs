using System.Collections;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Flow;

/// <summary>
/// The login screen: checks the version against the server's notice file, collects the notice,
/// fetches the profile, and sends a new player to hero creation or a known one, with bag and
/// friends loaded, to the village.
/// </summary>
public sealed class LoginManager : Component, IHasAlerts
{
    public string portalName = "";
    public int[][] myInventoryArray = NewInventory();
    public Dictionary<string, string> noticeData = new();
    public Label loginText = null!, versionText = null!, titleText = null!, subTitleText = null!;
    Node spinner = null!;

    public AlertLayer Alerts { get; set; } = null!;

    static int[][] NewInventory()
    {
        var a = new int[MyHero.INVENTORY_SIZE][];
        for (int i = 0; i < a.Length; i++) a[i] = [];
        return a;
    }

    protected override void Start()
    {
        loginText = Node.Get<Label>("LoginText");
        versionText = Node.Get<Label>("Version");
        titleText = Node.Get<Label>("Title");
        subTitleText = Node.Get<Label>("SubTitle");
        spinner = Node.Find("Spinner")!;

        portalName = "Google";
        var hero = MyHero.myHero!;
        hero.version = DeviceServices.AppVersion;
        versionText.Text = "ver." + hero.version;
        SetUIText();
        StartCoroutine(GetVersion());
    }

    protected override void Update() => spinner.Rotation += Time.UnscaledDeltaTime * 240f;

    public void SetUIText()
    {
        loginText.Text = Language.GetData("login");
        TitleTexts.Apply(titleText, subTitleText);
    }

    public IEnumerator GetVersion()
    {
        var call = GameServer.Post(GameData.NOTICE_LOG_URL, new Form());
        yield return call;
        if (!call.Succeeded) { Stop(); ShowAlert("error_info_39"); yield break; }
        ParseNotice(call.Body);
    }

    public void ParseNotice(string txt)
    {
        try { noticeData = Util.ConvertRawToDictionary(txt); }
        catch (ArgumentException) { Stop(); ShowAlert("error_info_39"); return; }
        var ver = noticeData.GetValueOrDefault("ver", "");
        // Plain text order, as the notice file has always been compared.
        if (string.CompareOrdinal(ver, MyHero.myHero!.version) <= 0) CheckNoticeAndId();
        else ShowAlertTwin("new_version", DownloadApp, CheckNoticeAndId);
    }

    public void DownloadApp()
    {
        DeviceServices.OpenURL(GameData.MARKET_URL);
        DeviceServices.Quit();
    }

    public void CheckNoticeAndId()
    {
        MyHero.myHero!.notice = BuildNotice(noticeData, MyHero.myHero.locale);
        CheckId();
    }

    /// <summary>The notice lines for a locale, each falling back to the English line of the same place.</summary>
    public static string BuildNotice(IReadOnlyDictionary<string, string> notice, string locale)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 1; i <= 3; i++)
        {
            // A file without either line for a place simply has no notice there.
            if (!notice.TryGetValue(locale + "_notice" + i, out var line) && !notice.TryGetValue("En_notice" + i, out line)) continue;
            if (line.Length == 0 || line == "0") continue;
            text.Append(line).Append('\n');
        }
        return text.ToString();
    }

    public void CheckId()
    {
        if (!string.IsNullOrEmpty(MyHero.myHero!.heroId)) StartCoroutine(GetMyProfile());
        else { Stop(); ShowAlert("error_info_4"); }
    }

    public IEnumerator GetMyProfile()
    {
        var hero = MyHero.myHero!;
        var form = new Form()
            .Add("id", hero.heroId)
            .Add("version", hero.version)
            .Add("portalName", portalName)
            // Proves the account: the id alone must not be enough to play as someone.
            .Add("credential", GameServices.localUser.credential);
        var call = GameServer.Post(GameData.PROFILE_URL, form);
        yield return call;
        if (!call.Succeeded) { Stop(); yield break; }
        ParseMyProfile(call);
    }

    void ParseMyProfile(ServerCall call)
    {
        if (call.Rs is not 0 and not null)
        {
            MyHero.myHero!.SetData(call.Reply!);
            StartCoroutine(GetInventory());
        }
        else if (call.Error is "server_error_account" or "server_error_internal" or "server_error_bad_request")
        {
            // Refusals of the account itself are not "no hero yet": say so instead of offering creation.
            Stop();
            ShowAlert(call.Error);
        }
        else
        {
            MyHero.myHero!.nextScene = SceneNames.Create;
            Host.Scenes.LoadScene(SceneNames.Loading);
        }
    }

    public IEnumerator GetInventory()
    {
        var hero = MyHero.myHero!;
        var call = GameServer.Post(GameData.INVENTORY_URL, new Form().Add("id", hero.heroId).Add("Session", hero.session));
        yield return call;
        if (call.Outcome == CallOutcome.TransportFailed) { Stop(); ShowAlert("error_info_39"); yield break; }
        if (!call.Succeeded) { Stop(); yield break; }
        if (!ParseInventory(call.Reply!)) yield break;
        StartCoroutine(GetFriendsList());
    }

    public bool ParseInventory(IReadOnlyDictionary<string, string> reply)
    {
        if (reply.GetValueOrDefault("rs") == "0") { Stop(); ShowAlert(reply.GetValueOrDefault("error", "")); return false; }
        try
        {
            var decoded = new int[MyHero.INVENTORY_SIZE][];
            for (int n = 1; n <= MyHero.INVENTORY_SIZE; n++)
                decoded[n - 1] = Util.ConvertRawToIntArray(reply["slot" + n]);
            for (int i = 0; i < decoded.Length; i++) myInventoryArray[i] = decoded[i];
        }
        catch (Exception e) when (e is KeyNotFoundException or FormatException or OverflowException)
        {
            // A bag that cannot be read is not applied at all.
            Stop();
            ShowAlert("error_info_39");
            return false;
        }
        MyHero.myHero!.inventoryArray = myInventoryArray;
        return true;
    }

    public IEnumerator GetFriendsList()
    {
        var hero = MyHero.myHero!;
        var call = GameServer.Post(GameData.FRIEND_LIST_URL, new Form().Add("id", hero.heroId).Add("Session", hero.session));
        yield return call;
        if (call.Outcome == CallOutcome.TransportFailed) { Stop(); ShowAlert("error_info_39"); yield break; }
        if (call.Succeeded) ParseFriends(call.Reply!);
        Host.Scenes.LoadScene(SceneNames.Main);
    }

    public void ParseFriends(IReadOnlyDictionary<string, string> reply)
    {
        var hero = MyHero.myHero!;
        if (reply.GetValueOrDefault("rs") == "0") { ShowAlert(reply.GetValueOrDefault("error", "")); return; }
        var list = reply.GetValueOrDefault("fList", "0");
        if (list == "0") { ShowAlert("not_found"); return; }
        hero.InitFriendArray();
        var entries = list.Split('|');
        // The list ends with '|'; the piece after it is empty. More than the player state holds are left out.
        for (int i = 0, n = 0; i < entries.Length - 1 && n < MyHero.FRIEND_LIMIT; i++)
        {
            var f = entries[i].Split('^');
            hero.friendsArray[n++] = [f[0], f.Length > 1 ? f[1] : "", f.Length > 2 ? f[2] : ""];
        }
    }

    public int CompareVersion(string v1, string v2)
    {
        var a = v1.Split('.');
        var b = v2.Split('.');
        if (v1.Length == 0 || v2.Length == 0) return -1;
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            int x = 0, y = 0;
            if (i < a.Length && !int.TryParse(a[i], out x)) return -1;
            if (i < b.Length && !int.TryParse(b[i], out y)) return -1;
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }

    void Stop() => spinner.SetActive(false);

    public void ShowAlert(string message) => Alerts.ShowAlert(message);
    public void ShowAlertConfirm(string message, Util.CallbackFunction cb) => Alerts.ShowAlertConfirm(message, cb);
    public void ShowAlertThrough(string message, Util.CallbackFunction cb) => Alerts.ShowAlertThrough(message, cb);
    public void ShowAlertTwin(string message, Util.CallbackFunction cb, Util.CallbackFunction cb2) => Alerts.ShowAlertTwin(message, cb, cb2);
}

using System.Collections;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Net;
using Vastrel.Game.Net.Requests;
using Vastrel.Game.Platform;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Flow;

/// <summary>
/// The login screen: checks the version against the server's notice file, collects the notice,
/// fetches the profile, and sends a new player to hero creation or a known one, with bag and
/// friends loaded, to the village.
/// </summary>
public sealed class LoginManager : Component, IHasAlerts, IRequestFeedback
{
    public string portalName = "";
    /// <summary>The bag as the login flow fills it: the player state's own array.</summary>
    public int[][] myInventoryArray => MyHero.myHero?.Bag.Records ?? [];
    public Dictionary<string, string> noticeData = new();
    public Label loginText = null!, versionText = null!, titleText = null!, subTitleText = null!;
    Node spinner = null!;

    public AlertLayer Alerts { get; set; } = null!;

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

    static readonly RequestOptions LoginRequest = new() { Alert = FailureAlert.Information };

    public IEnumerator GetVersion()
    {
        var call = GameServer.Send(new NoticeRequest(), this, LoginRequest);
        yield return call;
        if (call.Succeeded) ParseNotice(call.Reply!);
    }

    public void ParseNotice(string txt)
    {
        Dictionary<string, string> notice;
        try { notice = Util.ConvertRawToDictionary(txt); }
        catch (ArgumentException) { Stop(); ShowAlert("error_info_39"); return; }
        ParseNotice(notice);
    }

    void ParseNotice(IReadOnlyDictionary<string, string> notice)
    {
        noticeData = new Dictionary<string, string>(notice, StringComparer.Ordinal);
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
        // The credential proves the account: the id alone must not be enough to play as someone.
        var request = new ProfileRequest(GameServices.localUser.credential, hero.version, portalName);
        // A transport failure here shows nothing; the screen stays on its message.
        var call = GameServer.Send(request, this, new RequestOptions { Alert = FailureAlert.None });
        yield return call;
        ParseMyProfile(call);
    }

    void ParseMyProfile(RequestCall<ProfileReply> call)
    {
        switch (call.Outcome)
        {
            case RequestOutcome.Success:
                MyHero.myHero!.Apply(call.Reply!);
                StartCoroutine(GetInventory());
                break;
            case RequestOutcome.Refused when call.Error is "server_error_account" or "server_error_internal" or "server_error_bad_request":
                // Refusals of the account itself are not "no hero yet": say so instead of offering creation.
                Stop();
                ShowAlert(call.FailureMessage);
                break;
            case RequestOutcome.Refused:
                MyHero.myHero!.nextScene = SceneNames.Create;
                Host.Scenes.LoadScene(SceneNames.Loading);
                break;
            case RequestOutcome.Undecodable:
                Stop();
                ShowAlert(call.FailureMessage);
                break;
            default:
                Stop();
                break;
        }
    }

    public IEnumerator GetInventory()
    {
        var call = GameServer.Send(new InventoryRequest(), this, LoginRequest);
        yield return call;
        if (!call.Succeeded) yield break;
        ParseInventory(call.Reply!);
        StartCoroutine(GetFriendsList());
    }

    /// <summary>Takes the bag (read whole) into the player state.</summary>
    public void ParseInventory(int[][] bag) => MyHero.myHero!.Bag.ReplaceAll(bag);

    public IEnumerator GetFriendsList()
    {
        // A refused list still lets the player in; only a lost connection stops here.
        var call = GameServer.Send(new FriendListRequest(), this, LoginRequest);
        yield return call;
        if (call.Outcome == RequestOutcome.TransportFailed) yield break;
        if (call.Succeeded) ParseFriends(call.Reply!);
        Host.Scenes.LoadScene(SceneNames.Main);
    }

    public void ParseFriends(FriendsReply reply)
    {
        if (reply.NotFound) { ShowAlert("not_found"); return; }
        MyHero.myHero!.SetFriends(reply.Friends);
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

    public void SetBusy(bool busy) { }

    public void ShowRequestFailure(FailureAlert kind, string message)
    {
        Stop();
        if (kind == FailureAlert.Error) Alerts.ShowError(message);
        else ShowAlert(message);
    }

    public void ShowAlert(string message) => Alerts.ShowAlert(message);
    public void ShowAlertConfirm(string message, Util.CallbackFunction cb) => Alerts.ShowAlertConfirm(message, cb);
    public void ShowAlertThrough(string message, Util.CallbackFunction cb) => Alerts.ShowAlertThrough(message, cb);
    public void ShowAlertTwin(string message, Util.CallbackFunction cb, Util.CallbackFunction cb2) => Alerts.ShowAlertTwin(message, cb, cb2);
}

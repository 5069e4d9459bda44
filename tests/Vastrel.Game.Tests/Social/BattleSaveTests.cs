/*
 * Checks that saving a battle writes a file which can be opened again, and that the toast names
 * its path. A record already holds its log and saves without the server, while a message first
 * fetches the log by its battle code. Both end in BattleSaving.LastSave, the task the tests wait
 * for before they read the toast or the folder. The last test covers how the default documents
 * folder is chosen.
 */
using Vastrel.Engine.Headless;
using Vastrel.Game.Battle;
using Vastrel.Game.Foundation;
using Vastrel.Game.Net;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;

namespace Vastrel.Game.Tests.Social;

/// <summary>"Save" on a battle record and on a battle message: the file in the documents folder and the toast that names it.</summary>
public sealed class BattleSaveTests : SocialTestBase
{
    readonly string folder;

    public BattleSaveTests()
    {
        // The folder lies under the test's temporary directory, which keeps the files out of the
        // real documents. With the zone set to UTC the times in the file names equal those in the
        // lists on any machine.
        folder = Path.Combine(TempDir, "Documents", "Vastrel");
        BattleSaving.Folder = folder;
        LocalTime.Zone = TimeZoneInfo.Utc;
    }

    BattleRecordManager Records => Screen<BattleRecordManager>(HubTable.BattleRecord);

    MessageManager Messages => Screen<MessageManager>(HubTable.Message);

    string Saved()
    {
        // The write runs as a task outside the frames, so it is awaited first; the frames after it
        // give the toast time to appear.
        Host.RunUntil(() => BattleSaving.LastSave is { IsCompleted: true }, 10, "the file written");
        Host.Frames(2);
        Assert.Equal(Language.GetData("battle_saved"), Host.Toast.Caption);
        var path = BattleSaving.LastSave!.Result;
        Assert.Equal(path, Host.Toast.DetailText);
        return path;
    }

    [Fact]
    public void A_record_saves_its_battle_with_both_heroes_and_the_date_and_never_over_an_earlier_file()
    {
        Server.Reply(GameData.BATTLE_LIST_URL, BattleList(1, 1,
            Battle(1, "VB1", "VB2", log: "Ann*900*4*Bo*800*1*0*3|lp*120*rp*3"),
            Battle(2, "VA1001", BattleRecord.ShadowWarriorId, defenderName: "shadow_warrior", log: "Kim*900*2*Kim*900*2*0*6|lp*10*rp*1")));
        Enter();
        Hub.ShowBattleRecord();
        Host.Frames(3);
        var posts = Server.Posts.Count;

        var slot = Records.battleRecords[0];
        Assert.Equal(Language.GetData("save_button"), SocialScreen.TextOf(slot.saveButton)!.Text);
        Tap(slot.saveButton);
        var path = Saved();
        // The file name takes the heroes' names from the list, NVB1 and NVB2, while the fighters
        // inside the file come from the log, Ann and Bo.
        Assert.Equal(Path.Combine(folder, "NVB1-vs-NVB2-2026-12-20-1010.vastrel-battle"), path);
        var file = BattleFile.Open(path).File!;
        Assert.Equal(("Ann*900*4*Bo*800*1*0*3|lp*120*rp*3", new BattleFighter("Ann", 4), new BattleFighter("Bo", 1), 3, "C1"),
            (file.Log, file.Attacker, file.Defender, file.Mode, file.Code));
        Assert.Equal(new DateTime(2026, 12, 20, 10, 10, 10, DateTimeKind.Utc), file.DateUtc);
        // The log was at hand: nothing was asked of the server.
        Assert.Equal(posts, Server.Posts.Count);

        Tap(slot.saveButton);
        // The same battle gives the same name, so the second file gets -2 and the first one stays
        // untouched.
        Assert.EndsWith("NVB1-vs-NVB2-2026-12-20-1010-2.vastrel-battle", Saved());

        // The shadow warrior is named in the player's language.
        Tap(Records.battleRecords[1].saveButton);
        Assert.Equal(BattleFile.FileStem("NVA1001", Language.GetData("shadow_warrior"), new DateTime(2026, 12, 20, 10, 10, 10)) + BattleFile.Extension,
            Path.GetFileName(Saved()));
    }

    [Fact]
    public void A_record_without_a_playable_log_writes_nothing_and_says_so()
    {
        Server.Reply(GameData.BATTLE_LIST_URL, BattleList(1, 1, Battle(1, "VB1", "VB2", log: "")));
        Enter();
        Hub.ShowBattleRecord();
        Host.Frames(3);
        var save = Records.battleRecords[0].saveButton!;
        Tap(save);
        // With an empty log the save task still completes, only without a file, so the wait works
        // here too.
        Host.RunUntil(() => BattleSaving.LastSave is { IsCompleted: true }, 10, "the save");
        Host.Frames(2);
        Assert.Equal(Language.GetData("battle_save_failed"), Host.Toast.Caption);
        // A folder that was never created and one that is empty both count as nothing written.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any());
        Assert.True(save.Interactable);
    }

    /// <summary>
    /// One battle message as the server sends it, split by bars; the date, the names and the code
    /// in the ninth piece are what saving uses.
    /// </summary>
    static string Line(string attacker, string defender, string code) =>
        $"2026-12-20 09:15:02|{attacker}|N{attacker}|{defender}|N{defender}|hello|1|250|{code}|1";

    void OpenMessages(params string[] lines)
    {
        // The keys count from 1, so two lines are sent as battle1 and battle2 after battleCount=2.
        Server.Reply(GameData.DATA_LOG_URL, $"rs=1&battleCount={lines.Length}&" + string.Join("&", lines.Select((l, i) => $"battle{i + 1}={l}")));
        Enter();
        Hub.ShowMessagePanel();
        Host.Frames(3);
    }

    [Fact]
    public void A_message_fetches_its_log_by_code_and_saves_it_even_when_the_panel_closes_meanwhile()
    {
        OpenMessages(Line("VB2", "VA1001", "B7"));
        var reply = new TaskCompletionSource<TransportResult>();
        Server.On(GameData.BATTLE_LOG_URL, _ => reply.Task);
        var row = Messages.body!.messages[0];
        Assert.Equal(Language.GetData("save_button"), row.saveButtonText!.Text);

        Tap(row.SaveButton);
        Assert.Equal(["bCode=B7"], FieldsOf(GameData.BATTLE_LOG_URL));
        // The button is off while the log is on its way, so a second tap can't start another
        // fetch.
        Assert.False(row.SaveButton!.Interactable);
        // The player leaves before the log comes; the row goes back to the pool.
        Tap(Messages.closeButton);
        // The log arrives after the panel has closed, so the save must rely on what it took from
        // the row at the tap and not on the row itself.
        reply.SetResult(TransportResult.Success("rs=1&bLog=Rex*700*3*Kim*600*2*0*1|lp*50*rp*2"));

        var path = Saved();
        Assert.Equal(Path.Combine(folder, "NVB2-vs-NVA1001-2026-12-20-0915.vastrel-battle"), path);
        var file = BattleFile.Open(path).File!;
        Assert.Equal(("Rex*700*3*Kim*600*2*0*1|lp*50*rp*2", new BattleFighter("Rex", 3), new BattleFighter("Kim", 2), "B7"),
            (file.Log, file.Attacker, file.Defender, file.Code));
        Assert.Equal(new DateTime(2026, 12, 20, 9, 15, 2, DateTimeKind.Utc), file.DateUtc);
    }

    [Fact]
    public void A_message_whose_log_is_refused_shows_the_refusal_and_writes_nothing()
    {
        OpenMessages(Line("VA1001", "VB2", "B8"));
        Server.Reply(GameData.BATTLE_LOG_URL, "rs=0&error=error_info_39");
        var row = Messages.body!.messages[0];
        Tap(row.SaveButton);
        Host.Frames(3);
        Assert.Equal(Language.GetData("error"), AlertTitle());
        // A refused log stops before the save begins, so there is no task at all, unlike the
        // record with an empty log.
        Assert.Null(BattleSaving.LastSave);
        Assert.False(Directory.Exists(folder));
        Assert.True(row.SaveButton!.Interactable);
    }

    [Fact]
    public void The_documents_folder_is_the_one_xdg_names_else_Documents()
    {
        var home = Path.Combine(TempDir, "home");
        // The lookup reads this dictionary in place of the real environment, and a missing key
        // gives null.
        var env = new Dictionary<string, string?> { ["HOME"] = home };
        Assert.Equal(Path.Combine(home, "Documents", "Vastrel"), BattleSaving.DefaultFolder(k => env.GetValueOrDefault(k)));
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "XDG_DOCUMENTS_DIR=\"$HOME/Dokumente\"\n");
        // The entry in user-dirs.dirs goes before the plain Documents folder, and its $HOME is
        // replaced by the home from the lookup.
        Assert.Equal(Path.Combine(home, "Dokumente", "Vastrel"), BattleSaving.DefaultFolder(k => env.GetValueOrDefault(k)));
        env["XDG_DOCUMENTS_DIR"] = "/srv/papers/";
        // The variable wins over the file, which is still there, and the slash at its end does not
        // double the separator.
        Assert.Equal("/srv/papers/Vastrel", BattleSaving.DefaultFolder(k => env.GetValueOrDefault(k)));
    }
}

using System.Diagnostics;
using Vastrel.Engine.Core;
using Vastrel.Engine.RaylibBackend;
using Vastrel.Game.Battle;
using Vastrel.Game.Flow;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;
using Vastrel.Game.Shell;
using Vastrel.Game.Social;
using Xunit.Abstractions;

namespace Vastrel.WindowTests;

/// <summary>
/// A battle shared as a player shares it: Save on a battle record in a real window against the
/// built-in server, then the file opened by the replay command in a window of its own, as a
/// double-click opens it; and a file from a newer game, refused in the window.
/// </summary>
[Collection("window")]
public class ShareWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task A_battle_saved_from_the_records_opens_in_the_replay_window()
    {
        Display.Require();
        var temp = Directory.CreateTempSubdirectory("vastrel-window").FullName;
        await using var server = await Shots.StartClientAsync(temp, "En", seedWorld: true);
        var shots = Shots.Folder();
        var documents = Path.Combine(temp, "Documents", BattleSaving.FolderName);
        string saved;
        using (var window = new RaylibWindow("Vastrel window test"))
        using (var host = new GameHost(window, new HostOptions { Resources = GameContext.Resources, Preferences = GameContext.Preferences }))
        {
            var player = new Player(host, window);
            BattleSaving.Folder = documents;
            VastrelGame.Register(host);
            host.Scenes.LoadScene(SceneNames.AuthGoogle);
            player.Click(Screens.FillInHero(host, player, heroType: 2, "Sharer").createButton.Node);
            var hub = Screens.WaitForVillage(host, player);
            // Battles for the records: the computer-run heroes fight a round (on this thread, which owns the window).
            server.ComputerFights.RunRoundAsync().GetAwaiter().GetResult();

            player.Click(hub.navigator.messageButton.Node);
            var records = (BattleRecordManager)hub.Screen<IBattleRecordScreen>(HubTable.BattleRecord)!;
            player.RunUntil(() => records.battleRecords.Any(r => r.Node.ActiveSelf) && !hub.DimPanel.ActiveSelf, "the records");
            player.Frames(4);
            Assert.True(window.SaveScreenshot(Path.Combine(shots, "share-records.png")));
            Screens.AssertNoMissingGlyphs(host, "records");

            var record = records.battleRecords[0];
            player.Click(record.saveButton!.Node);
            player.RunUntil(() => BattleSaving.LastSave is { IsCompleted: true }, "the battle saved");
            // Already done, so the test goes on on the window's thread.
            saved = await BattleSaving.LastSave!;
            player.RunUntil(() => host.Toast.IsShowing(host.Time.UnscaledTime), "the toast");
            double shown = host.Time.UnscaledTime;
            player.RunUntil(() => host.Time.UnscaledTime - shown > 0.8, "the toast faded in");
            Assert.True(window.SaveScreenshot(Path.Combine(shots, "share-saved-toast.png")));
            Assert.Equal(Language.GetData("battle_saved"), host.Toast.Caption);
            Assert.Equal(documents, Path.GetDirectoryName(saved));
            Assert.StartsWith(BattleFile.FileStem(record.attackerName, Language.GetData(record.defenderName), default)[..^15], Path.GetFileName(saved));
            Assert.Equal(record.battleLog, BattleFile.Open(saved).File!.Log);
        }

        // The file opened as the desktop entry opens it, in its own process and window.
        var (code, err, outText) = Replay(temp, saved, Path.Combine(shots, "share-replay.png"), frames: 240);
        Assert.True(code == 0, err);
        Assert.Equal("", outText);                          // no stand-in's or engine's chatter on standard output
        Assert.True(File.Exists(Path.Combine(shots, "share-replay.png")));

        var newer = Path.Combine(temp, "newer" + BattleFile.Extension);
        File.WriteAllText(newer, File.ReadAllText(saved).Replace("\"version\": \"1.0\"", "\"version\": \"2.0\"", StringComparison.Ordinal));
        (code, err, _) = Replay(temp, newer, Path.Combine(shots, "share-refused.png"), frames: 30);
        Assert.Equal(3, code);
        Assert.Contains(Language.GetData("battle_file_newer"), err);
        Assert.True(File.Exists(Path.Combine(shots, "share-refused.png")));
        output.WriteLine($"screenshots in {shots}: share-records, share-saved-toast, share-replay, share-refused");
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    static (int Code, string Err, string Out) Replay(string temp, string file, string shot, int frames)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Vastrel.dll"), "replay", file, "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = temp,
        };
        // Nothing of the real user's folders is read or written.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(temp, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(temp, "data");
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"replay {file} did not end within 120 s");
        }
        return (p.ExitCode, stderr.Result, stdout.Result);
    }
}

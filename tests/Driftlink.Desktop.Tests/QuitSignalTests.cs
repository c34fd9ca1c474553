using System.Diagnostics;
using Driftlink.Core;
using Driftlink.Scenes;

namespace Driftlink.Desktop.Tests;

/// <summary>
/// A shutdown, a logout or a Control+C close the game as its close button does: quit handlers run (the save keeps
/// what waited for the quit), files close, and the game exits with 0.
/// </summary>
public class QuitSignalTests
{
    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void ASignalClosesTheGameByItsQuitPath(string signal)
    {
        string savePath = "";
        using var game = GameProcess.Start(["--dev", "--scene", SceneNames.Main, "--window", "540x960"], info =>
        {
            string folder = Path.Combine(info.Environment["XDG_DATA_HOME"]!, "Driftlink");
            savePath = SaveFileStore.BuildPath(folder, Survivors.SaveFileName);
            Assert.True(SaveFileStore.Write(savePath, new SaveData { tutorialsPlayed = 1 }));
            GameProcess.WithDefaultSignals(info, "HUP,INT,TERM");
        });
        var window = XDo.FindWindow(game);
        Assert.True(window != null, "no window appeared:\n" + game.Report());
        Assert.True(XDo.DeclineSignIn(game, window!), "the sign-in was not answered:\n" + game.Report());

        // A run started counts in memory only, until a save or the quit.
        int mark = game.Lines.Count;
        XDo.ClickCanvas(window!, 540, 640);
        Assert.True(game.WaitForLine(l => l == "GameState : Playing", mark) >= 0, "no run started:\n" + game.Report());

        using (var kill = Process.Start("kill", ["-s", signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(game.WaitForExit(20_000), "the game did not close:\n" + game.Report());
        Assert.True(game.ExitCode == 0, game.Report());
        Assert.Contains("Closing on SIG" + signal, game.Lines);

        Assert.Equal(SaveReadResult.Loaded, SaveFileStore.Read(savePath, out SaveData? saved));
        Assert.Equal(1, saved!.gameSessions);
        Assert.True(File.Exists(Path.Combine(game.DataFolder, "window.cfg")), "the window settings were not kept");
        Assert.Contains("Closing on SIG" + signal, File.ReadAllText(Path.Combine(game.DataFolder, "driftlink.log")));
        Assert.DoesNotContain(game.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}

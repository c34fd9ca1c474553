using Driftlink.Replays;
using Driftlink.Scenes;

namespace Driftlink.Desktop.Tests;

/// <summary>A run's recording in a real window: the results' REPLAY plays it back to its end, and the verifier proves it.</summary>
public sealed class ReplayWindowTests
{
    [WindowFact]
    public void ARunPlayedInTheWindowIsReplayedFromItsResultsAndItsRecordingVerifies()
    {
        // A returning player who plays without the assistance, whose hints would slow an idle run down.
        using var game = GameProcess.Start(["--dev", "--scene", "Main 1", "--window", "540x960"], info =>
        {
            var folder = Path.Combine(info.Environment["XDG_DATA_HOME"]!, "Driftlink");
            Directory.CreateDirectory(folder);
            Driftlink.Core.SaveFileStore.Write(Driftlink.Core.SaveFileStore.BuildPath(folder, Survivors.SaveFileName),
                new Driftlink.Core.SaveData { tutorialsPlayed = 1, gameSessions = 3, useGameAssist = false });
        });
        var window = XDo.FindWindow(game);
        Assert.True(window != null, "no window appeared:\n" + game.Report());
        Assert.True(XDo.DeclineSignIn(game, window!), "the sign-in was not answered:\n" + game.Report());

        // A run played with the keys: dashes and shots until an asteroid meets the ship; the offer runs out by itself.
        int mark = game.Lines.Count;
        XDo.Key(window!, "Return");
        Assert.True(game.WaitForLine(l => l == "GameState : Playing", mark) >= 0, "PLAY did not start a run:\n" + game.Report());
        for (int i = 0; i < 6 && game.WaitForLine(l => l == "GameState : End", mark, 200) < 0; i++)
        {
            XDo.Key(window!, i % 2 == 0 ? "Left" : "Right");
            XDo.Key(window!, "space");
        }
        Assert.True(game.WaitForLine(l => l == "GameState : End", mark, 90_000) >= 0, "the run did not end:\n" + game.Report());
        Assert.True(game.WaitForLine(l => l.StartsWith("Level Score Difference", StringComparison.Ordinal), mark, 20_000) >= 0,
            "the results did not open:\n" + string.Join("\n", game.Lines.Skip(mark)));
        var booked = game.Lines.Skip(mark).Last(l => l.StartsWith("Run booked : ", StringComparison.Ordinal));
        Thread.Sleep(1500);

        // REPLAY plays it in the play scene to its end, then the results show again.
        mark = game.Lines.Count;
        XDo.ClickCanvas(window!, 462, 260);
        Assert.True(game.WaitForLine(l => l == "GameState : Playing", mark, 10_000) >= 0, "REPLAY did not play the run:\n" + string.Join("\n", game.Lines.Skip(mark)));
        Assert.True(game.WaitForLine(l => l.StartsWith("Level Score Difference", StringComparison.Ordinal), mark, 120_000) >= 0,
            "the replay did not reach its end and the results:\n" + string.Join("\n", game.Lines.Skip(mark)));
        Assert.DoesNotContain(game.Lines.Skip(mark), l => l.StartsWith("Run booked", StringComparison.Ordinal));

        // The back key leaves a replay for the screen it came from, and that screen does not read the same press.
        Thread.Sleep(1500);
        mark = game.Lines.Count;
        XDo.ClickCanvas(window!, 462, 260);
        Assert.True(game.WaitForLine(l => l == "GameState : Playing", mark, 10_000) >= 0, "REPLAY did not play the run again:\n" + string.Join("\n", game.Lines.Skip(mark)));
        Thread.Sleep(1000);
        XDo.Key(window!, "Escape");
        int back = game.WaitForLine(l => l.StartsWith("Level Score Difference", StringComparison.Ordinal), mark, 10_000);
        Assert.True(back >= 0, "the back key did not go back to the results:\n" + string.Join("\n", game.Lines.Skip(mark)));
        Thread.Sleep(1500);
        Assert.DoesNotContain(game.Lines.Skip(back), l => l == "GameState : Start");

        var proof = ReplayVerifier.Verify(File.ReadAllBytes(Path.Combine(game.DataFolder, ReplayFiles.FolderName, ReplayFiles.LastName)));
        Assert.True(proof.IsVerified, proof.Reason);
        Assert.Equal(booked["Run booked : ".Length..], proof.Seen!.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.DoesNotContain(game.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}

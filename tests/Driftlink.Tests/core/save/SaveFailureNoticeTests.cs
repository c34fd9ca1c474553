using Driftlink.Core;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Core.Save;

/// <summary>
/// A save that does not reach the disk is said so on screen, with why, and nothing it held is lost: the next save
/// writes it, and the notice goes once one gets through.
/// </summary>
public sealed class SaveFailureNoticeTests
{
    [Fact]
    public void AFailedSaveIsShownWithWhyKeptInTheGameAndWrittenByTheNextSave()
    {
        using var rig = new ResultsRig(ResultsRig.Record(total: 40, best: 10));
        var notice = SaveNotice.instance!;
        Assert.False(notice.panel!.activeInHierarchy);

        // Something in the way of the save's temporary file: the write fails where it starts.
        string blocker = rig.FilePath + SaveFileStore.TempSuffix;
        Directory.CreateDirectory(blocker);
        File.WriteAllText(Path.Combine(blocker, "in-the-way"), "");
        rig.EndRun(25);
        rig.Step();
        Assert.Equal((40, 10), (rig.ReadFile().totalGems, rig.ReadFile().highscore));
        Assert.NotNull(rig.Save.SaveFailure);
        Assert.True(notice.panel.activeInHierarchy);
        Assert.Equal(SaveNotice.FailureNotice(rig.Save.SaveFailure), notice.message!.text);
        Assert.StartsWith("Not saved (", notice.message.text);
        Assert.True(rig.host.LogContains("Save file cannot be written: " + rig.FilePath));

        // The menu reads the save again on opening; the run it could not write stays in the game.
        rig.PressBack();
        rig.PressBack();
        Assert.Equal(SceneNames.Main, rig.Scene);
        Assert.Equal((65, 25), (rig.Save.GetTotalGems(), rig.Save.GetHighScore()));
        Assert.True(notice.panel.activeInHierarchy);

        // Once the way is clear, the next save writes both runs and the notice goes.
        Directory.Delete(blocker, recursive: true);
        rig.EndRun(5);
        rig.Step();
        var saved = rig.ReadFile();
        Assert.Equal((70, 25, 5), (saved.totalGems, saved.highscore, saved.lastScore));
        Assert.Null(rig.Save.SaveFailure);
        Assert.False(notice.panel.activeInHierarchy);
    }
}

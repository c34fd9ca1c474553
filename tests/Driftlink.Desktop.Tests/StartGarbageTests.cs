namespace Driftlink.Desktop.Tests;

/// <summary>The garbage of starting is collected after the warm-up, once the pictures made ahead are stored.</summary>
public sealed class StartGarbageTests
{
    [Fact]
    public void TheCollectionWaitsForTheWarmUpAndForPicturesStillToBeStoredThenTakesTwoFrames()
    {
        bool picturesWaiting = true;
        var garbage = new StartGarbage(() => picturesWaiting);
        Assert.False(garbage.Due());
        var warmup = new TaskCompletionSource();
        garbage.CollectAfter(warmup.Task);
        Assert.False(garbage.Due());
        warmup.SetResult();
        Assert.False(garbage.Due());
        picturesWaiting = false;
        Assert.True(garbage.Due());
        garbage.CollectStep();
        // Pictures asked for after the first step do not hold up the second.
        picturesWaiting = true;
        Assert.True(garbage.Due());
        Assert.False(garbage.Collected);
        garbage.CollectStep();
        Assert.True(garbage.Collected);
        Assert.False(garbage.Due());
    }

    [Fact]
    public void PicturesThatKeepComingPutTheCollectionOffOnlySoLong()
    {
        var garbage = new StartGarbage(() => true);
        garbage.CollectAfter(Task.CompletedTask);
        int frames = 0;
        while (!garbage.Due() && frames <= StartGarbage.MostFramesWaitingForPictures) frames++;
        Assert.Equal(StartGarbage.MostFramesWaitingForPictures, frames);
    }
}

/*
 * Drives the sharing controls of the high score screen and reads what came of it from the host's
 * recorded services: screenshots, clipboard, opened folders and the notice on screen. The
 * constructor loads the scene and gets past the sign-in prompt, so each test starts with the share
 * controls still hidden. They appear when the celebration reports its end or, failing that, after
 * a fallback time; tests about sharing itself call EnableButtons to skip the wait. A picture takes
 * time to capture, so those tests run the clock on before they check the result.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Results;
using Driftlink.Scenes;
using Driftlink.Services.Sharing;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Services;

/// <summary>Sharing on the real "HighScore" scene in the headless host, with the desktop's share sheet.</summary>
public sealed class SharingTests : IDisposable
{
    readonly GameHost host = new(SceneRegistry.RegisterAll);
    readonly Sharing sharing;

    public SharingTests()
    {
        // The order matters: the scene has to be loaded before its Sharing component can be found,
        // and the sign-in prompt is declined before any test taps the screen.
        host.Load(SceneNames.HighScore);
        host.StepDecliningSignIn();
        sharing = host.Find<Sharing>()!;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// These look the objects up through the component at each use and rely on the scene having
    /// wired them; an unwired one fails with a null reference.
    /// </summary>
    GameObject Picture => sharing.shareButton!;
    GameObject Challenge => sharing.challengeButton!;
    GameObject Close => sharing.closeButton!;
    GameObject Logo => sharing.gameLogo!;
    Notice Notice => sharing.notice!;

    /// <summary>The picture and challenge controls are shown.</summary>
    bool ShareControlsShown => Picture.activeInHierarchy && Challenge.activeInHierarchy;

    /// <summary>
    /// Taps where the control stands, using x and y alone, and flushes, so callers can check the
    /// outcome at once without stepping the host.
    /// </summary>
    void Press(GameObject control) => host.Tap(new Vector2(control.transform.position.X, control.transform.position.Y)).Flush();

    [Fact]
    public void TheShareControlsWaitForTheAnimationToReport()
    {
        Assert.False(ShareControlsShown);
        Assert.True(Close.activeSelf); // the screen's own way on is there from the start
        // One second is shorter than both the celebration's opening and the fallback, so neither
        // may have shown the controls yet.
        host.RunSeconds(1f);
        Assert.False(ShareControlsShown);

        // The event is raised by hand with this host's engine made current, standing in for the
        // celebration's own report.
        host.Engine.MakeCurrentAnd(() => EventManager.TriggerEvent(EventNames.HighScoreAnimComplete));
        Assert.True(ShareControlsShown);
        Assert.True(Close.activeSelf);
    }

    [Fact]
    public void TheCelebrationReportsItsOpeningAndTheShareControlsComeThen()
    {
        var celebration = host.Find<Driftlink.Results.Celebration>()!;
        // The clock stops 0.1 s before the opening ends and then 0.1 s after it, which pins the
        // moment from both sides.
        host.RunSeconds(celebration.introTime - 0.1f);
        Assert.False(ShareControlsShown);
        host.RunSeconds(0.2f);
        Assert.True(ShareControlsShown);
        // The fallback is due later than the time run so far, so it cannot be what showed the
        // controls.
        Assert.True(celebration.introTime + 0.1f < sharing.controlsFallbackTime);
    }

    [Fact]
    public void TheShareControlsComeAnywayWhenTheAnimationNeverReports()
    {
        // With no event name set, the end of the opening tells nobody, which leaves the fallback
        // timer as the only way for the controls to appear.
        host.Find<Driftlink.Results.Celebration>()!.introFinished!.eventName = AnimationEvent.NotConfigured;
        host.RunSeconds(sharing.controlsFallbackTime - 0.1f);
        Assert.False(ShareControlsShown);
        host.RunSeconds(0.2f);
        Assert.True(ShareControlsShown);
    }

    [Fact]
    public void AScreenshotShareShowsOnlyTheLogoForThePictureThenOffersIt()
    {
        sharing.EnableButtons();
        // REPLAY shows when there is a run to watch, and the line along the bottom while a save fails.
        var replay = sharing.otherControls[0]!;
        var band = SaveNotice.instance!.panel!;
        // Both are switched on by hand, so that the capture has something to hide and something to
        // bring back.
        replay.SetActive(true);
        band.SetActive(true);
        (bool logo, bool picture, bool challenge, bool close, bool replay, bool band)? captured = null;
        // Notes what is visible in the first frame rendered after the screenshot was asked for;
        // later frames are ignored because the value is already set.
        host.Backend.OnRender = () =>
        {
            if (captured == null && host.Services.Screenshots.Count == 1)
                captured = (Logo.activeInHierarchy, Picture.activeInHierarchy, Challenge.activeInHierarchy, Close.activeInHierarchy, replay.activeInHierarchy, band.activeInHierarchy);
        };

        Press(Picture);
        string path = host.DataFolder + "/" + Sharing.ScreenshotFileName;
        Assert.Equal([Path.Combine(host.DataFolder, Sharing.ScreenshotFileName)], host.Services.Screenshots);
        // The request is made at once, but the share stays in progress until the wait for the
        // picture is over.
        Assert.True(sharing.isProcessing);
        Assert.Equal(Sharing.ScreenshotFileName, sharing.screenShotName);

        // A second press during the wait starts nothing.
        host.RunSeconds(0.2f);
        // Called directly, because the button is hidden during the capture and could not be
        // tapped. At 0.2 s the first share is still running; the further 0.4 s lets it finish.
        host.Engine.MakeCurrentAnd(() => sharing.ShareScreenShot());
        host.RunSeconds(0.4f);

        // In the order logo, picture, challenge, close, replay, band: only the logo is in the
        // picture.
        Assert.Equal((true, false, false, false, false, false), captured);
        Assert.Single(host.Services.Screenshots);
        Assert.False(sharing.isProcessing);
        // The desktop's share sheet comes down to the path on the clipboard and the folder opened;
        // no web page is involved.
        Assert.Equal(path, host.Services.Clipboard);
        Assert.Equal([Path.GetFullPath(host.DataFolder)], host.Services.OpenedFolders);
        Assert.Empty(host.Services.OpenedUrls);
        Assert.True(Notice.isShowing);
        Assert.Equal(Sharing.ScreenshotSubject + "\nPicture saved as " + path + "\nIts path is on the clipboard", Notice.label!.text);
        // Afterwards the way on is back, and the challenge can still be sent; the picture was shared.
        Assert.False(Logo.activeSelf);
        Assert.False(Picture.activeSelf);
        Assert.True(Close.activeSelf);
        Assert.True(replay.activeSelf);
        Assert.True(band.activeSelf);
        Press(Challenge);
        Assert.StartsWith(Sharing.TextSubject, host.Services.Clipboard);
    }

    [Theory]
    [InlineData("the disk is full")]
    [InlineData("no permission")]
    public void APictureThatCouldNotBeWrittenIsNeverClaimedSaved(string why)
    {
        host.Services.ScreenshotFailure = why;
        sharing.EnableButtons();

        Press(Picture);
        // The result is known only after the capture wait, so the clock goes 0.1 s past it.
        host.RunSeconds(Sharing.CaptureWait + 0.1f);

        Assert.Equal(Sharing.ScreenshotSubject + "\n" + Sharing.NotSavedText + why, Notice.label!.text);
        Assert.DoesNotContain("saved as", Notice.label.text, StringComparison.Ordinal);
        // A failed picture must not leave a path to a missing file on the clipboard, nor open a
        // folder to look for it.
        Assert.Equal("", host.Services.Clipboard);
        Assert.Empty(host.Services.OpenedFolders);
        Assert.False(sharing.isProcessing);
        Assert.True(Close.activeSelf);
        // Nothing was shared: the picture may be tried again.
        Assert.True(ShareControlsShown);
    }

    [Theory]
    [InlineData("https://driftlink.example/game", "My new High Score!\n I challenge you to beat it.\n Get it on the PlayStore, link below \n https://driftlink.example/game")]
    [InlineData("", "My new High Score!\n I challenge you to beat it.")]
    public void TheChallengeGoesToTheClipboardWordForWordWithThePageAddressOnlyWhenOneIsSet(string page, string clipboard)
    {
        // The wording is spelled out here, so a change to either constant fails the test even if
        // the code that joins them still agrees with itself.
        Assert.Equal("My new High Score!", Sharing.TextSubject);
        Assert.Equal(" I challenge you to beat it.\n Get it on the PlayStore, link below \n ", Sharing.ChallengeText);
        // An empty address is accepted too and means that none is set. The message then ends after
        // "beat it.", without the store line, which would otherwise point to a link that is not
        // there.
        Assert.True(host.Engine.MakeCurrentAnd(() => PlayerSettings.Current.SetPageAddress(page)));
        sharing.EnableButtons();

        Press(Challenge);

        Assert.Equal(clipboard, host.Services.Clipboard);
        Assert.StartsWith("Share your High Score\n", Notice.label!.text);
        // Unlike a picture, a sent challenge does not use up its button: both controls remain.
        Assert.True(ShareControlsShown);
        Assert.Empty(host.Services.Screenshots);
    }

    [Fact]
    public void TheToastShowsItsTextForTheLongDurationAndIsNoPartOfALaterPicture()
    {
        host.Engine.MakeCurrentAnd(() => sharing.MakeToast());
        Assert.Equal("This is a Toast", Notice.label!.text);
        // With rich text off, anything that looks like a tag in a notice is shown as typed.
        Assert.False(Notice.label.richText);
        host.RunSeconds(Notice.LongDuration - 0.1f);
        Assert.True(Notice.isShowing);
        host.RunSeconds(0.2f);
        Assert.False(Notice.isShowing);

        // Both calls happen in one go with no frame between them, so starting the share has to
        // take the notice down itself, at once.
        host.Engine.MakeCurrentAnd(() => { sharing.MakeToast(); sharing.ShareScreenShot(); });
        Assert.False(Notice.isShowing);
    }
}

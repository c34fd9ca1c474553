using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Services.GameServices;
using Driftlink.Services.GameServices.Online;
using Driftlink.Tests.Rigs;
using Driftlink.Tutorial;

namespace Driftlink.Tests.Flows;

/// <summary>
/// An open modal panel (here the sign-in, offered by the leaderboard control to a player who is signed out)
/// takes every gesture and key: the lesson or the run under it sees none, and the press that closes it neither.
/// </summary>
public sealed class ModalPanelTests
{
    static SignInPanel SignIn => ((OnlineGameServicesClient)GameServicesController.instance!.client!).local!.signInPanel!;

    static Vector2 At(Component c) => new(c.transform.position.X, c.transform.position.Y);

    /// <summary>Swipes, taps and keys a player might make over the panel (the back key aside: it answers it).</summary>
    static void PlayOver(GameHost host)
    {
        var centre = new Vector2(540, 960);
        for (int i = 0; i < 3; i++) host.Swipe(centre, centre + new Vector2(i % 2 == 0 ? 160 : -160, 0), 4).Flush();
        host.Tap(new Vector2(540, 1500)).Flush();
        host.PressKey(KeyCode.RightArrow).Flush();
        host.PressKey(KeyCode.Space).Flush();
        host.PressPadButton(PadButton.West).Flush();
        host.SetStick(new Vector2(0.9f, 0f)).Step(2);
        host.SetStick(Vector2.Zero).Flush();
    }

    [Fact]
    public void SwipesOnTheOpenPanelAreNotCountedByTheTutorialsLesson()
    {
        using var run = new TutorialRun();
        Assert.True(run.RunUntilPicture(TutorialManager.MovementPicture, TutorialManager.States.Movement));
        run.Close();
        run.ShipAt(Vector3.Zero);
        GameServicesController.instance!.ShowLeaderBoard();
        Assert.True(SignIn.isOpen);

        PlayOver(run.host);
        Assert.Equal(0, run.tutorial.SwipeGestureCount);
        Assert.Equal(Vector3.Zero, run.Ship.transform.position);
        Assert.Equal(TutorialManager.States.Movement, run.State);

        run.host.Tap(At(SignIn.declineButton!)).Flush();
        Assert.False(SignIn.isOpen);
        Assert.Equal(0, run.tutorial.SwipeGestureCount);
        run.Swipe(Vector2.UnitX);
        Assert.Equal(1, run.tutorial.SwipeGestureCount);
    }

    [Fact]
    public void ARunUnderTheOpenPanelNeitherDashesNorFiresNorPauses()
    {
        using var run = new MainRun();
        run.StartQuietRun();
        run.Place(TargetType.Light, run.ShipPosition + new Vector3(0f, 4f, 0f));
        run.host.RunSeconds(0.3f);
        GameServicesController.instance!.ShowLeaderBoard();
        Assert.True(SignIn.isOpen);

        PlayOver(run.host);
        run.host.PressKey(KeyCode.Escape).Flush(); // the panel's own back key: not now
        Assert.False(SignIn.isOpen);
        Assert.Equal(MainRun.SafeSpot, run.ShipPosition);
        Assert.Equal(0, run.Active(PoolTags.Bullet));
        Assert.False(run.game.paused);

        run.host.PressKey(KeyCode.Space).Flush();
        Assert.Equal(1, run.Active(PoolTags.Bullet));
    }
}

/*
 * Feeds keys, pad buttons and stick positions to a running game and checks what they lead to:
 * dashes, shots, pauses, menu focus and answers to the offer after a death. The inputs are strings
 * in the test data, which `Press` turns into engine input and plays out before it returns, so a
 * test can assert straight after it. Tests of play begin with a quiet run; the menu tests leave
 * that out, because the rig stands in the menu until a run starts. Tests of the offer kill the
 * ship first and then mind its arming time.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Session;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Flows;

/// <summary>Keys and a gamepad make only the game's own swipes, taps and back key, through the engine's input.</summary>
public sealed class KeysAndPadTests : IDisposable
{
    readonly MainRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The prefix picks the device: "pad:DpadLeft" presses the pad button DpadLeft, "stick:0.9,0.1"
    /// tilts the stick to (0.9, 0.1), and a string without a prefix is a key name. A name the enum
    /// lacks throws, so a typo in the test data fails the test.
    /// </summary>
    static void Press(MainRun run, string input)
    {
        if (input.StartsWith("pad:", StringComparison.Ordinal))
        {
            run.host.PressPadButton(Enum.Parse<PadButton>(input[4..]));
        }
        else if (input.StartsWith("stick:", StringComparison.Ordinal))
        {
            var parts = input[6..].Split(',');
            run.host.SetStick(new Vector2(float.Parse(parts[0]), float.Parse(parts[1])));
            // Held for two frames and then centred, so that one call is one flick and the tilt
            // does not carry over into the next press.
            run.host.Step(2);
            run.host.SetStick(Vector2.Zero);
        }
        else
        {
            run.host.PressKey(Enum.Parse<KeyCode>(input));
        }

        // The queued input is played out first, then one more frame lets the game act on it.
        run.host.Flush();
        run.host.Step();
    }

    [Theory]
    [InlineData("LeftArrow", -1, 0)]
    [InlineData("A", -1, 0)]
    [InlineData("RightArrow", 1, 0)]
    [InlineData("D", 1, 0)]
    [InlineData("UpArrow", 0, 1)]
    [InlineData("DownArrow", 0, -1)]
    [InlineData("pad:DpadLeft", -1, 0)]
    [InlineData("stick:0.9,0.1", 1, 0)]
    [InlineData("stick:0,-0.8", 0, -1)]
    public void DirectionsDashTheShip(string input, int x, int y)
    {
        run.StartQuietRun();
        // Starting from zero makes the later position equal to the distance moved.
        run.ShipAt(Vector3.Zero);
        Press(run, input);
        run.host.RunSeconds(0.5f);
        var moved = run.ShipPosition;
        // The product with the direction is the distance along it: for LeftArrow (-1, 0), a ship
        // at (-2, 0) gives 2, and a dash the wrong way gives a negative number.
        Assert.True(moved.X * x + moved.Y * y > 1f, $"{input}: the ship went to {moved}");
        // The movement across the direction. A stick at (0.9, 0.1) must therefore dash straight
        // along X and not at a slant.
        Assert.True(MathF.Abs(moved.X * y) + MathF.Abs(moved.Y * x) < 0.3f, $"{input}: the ship went to {moved}");
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("Return")]
    [InlineData("pad:South")]
    [InlineData("pad:West")]
    public void FireKeysShootInPlay(string input)
    {
        run.StartQuietRun();
        run.Place(Driftlink.Core.TargetType.Light, run.ShipPosition + new Vector3(0f, 4f, 0f));
        // Gives the ship time to take the asteroid as its target before the shot.
        run.host.RunSeconds(0.3f);
        Press(run, input);
        Assert.Equal(1, run.Active(PoolTags.Bullet));
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("pad:Start")]
    [InlineData("pad:East")]
    public void TheBackKeyPausesAndResumes(string input)
    {
        run.StartQuietRun();
        Press(run, input);
        Assert.True(run.game.paused);
        // Paused, the controls are walked by the keys: Enter presses the only one, the resume control.
        Press(run, "Return");
        Assert.False(run.game.paused);
        // The resume control has ended the first pause; this pair pauses again and resumes with
        // the same input.
        Press(run, input);
        Press(run, input);
        Assert.False(run.game.paused);
    }

    [Theory]
    [InlineData("Return")]
    [InlineData("pad:South")]
    public void EnterInTheMenuPressesPlay(string input)
    {
        // Nothing has been focused yet, so the press must reach the play control without an arrow
        // first.
        Press(run, input);
        Assert.Equal(GameState.Playing, GameManager.CurrentGameState);
        // In play nothing is focused: Enter fires.
        Assert.Null(run.host.Engine.Ui.focused);
    }

    [Fact]
    public void TheArrowsWalkTheMenuAndEnterPressesWhatIsFocused()
    {
        Press(run, "DownArrow");
        Assert.Same(run.game.startButton, run.host.Engine.Ui.focused);
        Press(run, "UpArrow");
        Assert.Same(run.game.settingsButton, run.host.Engine.Ui.focused);
        Press(run, "Return");
        // Still in the menu state: Enter opened the settings and did not start a run.
        Assert.Equal(GameState.Start, GameManager.CurrentGameState);
        // The settings panel covers the menu: its controls are walked, the play control under it is not.
        Assert.False(run.Shown(run.game.startButton));
        Press(run, "DownArrow");
        var focused = run.host.Engine.Ui.focused;
        // Checked first, because a null focus would also pass the comparison that follows.
        Assert.NotNull(focused);
        Assert.NotSame(run.game.startButton, focused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnterAloneWatchesAndOneDownWalksToNoThanksWhichEndsIt(bool decline)
    {
        run.StartQuietRun();
        // An asteroid placed on the ship kills it, which brings up the offer.
        run.Place(Driftlink.Core.TargetType.Light, run.ShipPosition);
        Assert.True(run.host.RunUntil(() => run.Shown(run.Offer), 120));
        // The offer takes no answer until its arming time has passed, so a press before that would
        // be lost.
        run.host.RunSeconds(run.Offer.armTime);
        // WATCH is drawn lit from the start: the first arrow moves on from it.
        if (decline)
        {
            Press(run, "DownArrow");
            Assert.Same(run.Offer.declineButton, run.host.Engine.Ui.focused);
        }
        Press(run, "Return");
        if (decline)
        {
            Assert.False(run.Shown(run.Offer));
            Assert.Contains("RewardedAdFinished:False", run.events.entries);
            return;
        }
        // The advert need not show on the frame of the press; it gets 180 frames, 3 s.
        Assert.True(run.host.RunUntil(() => run.adverts.IsShowing, 180));
        Assert.True(run.ads.playedRewardedAd);
    }

    [Fact]
    public void TheArrowsOnTheOfferNeverReachAControlOffTheScreen()
    {
        run.StartQuietRun();
        run.Place(Driftlink.Core.TargetType.Light, run.ShipPosition);
        Assert.True(run.host.RunUntil(() => run.Shown(run.Offer), 120));
        run.host.RunSeconds(run.Offer.armTime);
        // The menu's shop waits below the screen, its cards among the controls: none is a place the keys may go.
        foreach (var key in new[] { "DownArrow", "DownArrow", "DownArrow", "LeftArrow", "DownArrow", "RightArrow", "DownArrow" })
        {
            Press(run, key);
            // The focused control's centre must lie within the screen, edges included, after each
            // arrow; a lost focus fails here as well.
            var at = run.host.Engine.Ui.focused!.center;
            Assert.True(at.X is >= 0 and <= Screen.width && at.Y is >= 0 and <= Screen.height, run.host.Engine.Ui.focused!.name + " at " + at);
        }
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("pad:East")]
    [InlineData("pad:Start")]
    public void TheBackKeyDeclinesTheOfferOnceItAnswers(string back)
    {
        run.StartQuietRun();
        run.Place(Driftlink.Core.TargetType.Light, run.ShipPosition);
        Assert.True(run.host.RunUntil(() => run.Shown(run.Offer), 120));
        // Held from the death into the offer, it is not yet an answer.
        Press(run, back);
        Assert.True(run.Shown(run.Offer));
        run.host.RunSeconds(run.Offer.armTime);
        // The same input as before, now past the arming time, counts as declining.
        Press(run, back);
        Assert.False(run.Shown(run.Offer));
        Assert.Contains("RewardedAdFinished:False", run.events.entries);
        // In play these inputs pause the game, so the one that declines must not pause it too.
        Assert.False(run.game.paused);
    }

    [Fact]
    public void DevelopmentKeysStayOffForPlayers()
    {
        run.StartQuietRun();
        Press(run, "O");
        Assert.Equal(0, run.game.score);
    }
}

/*
 * Checks how InputManager turns scripted touches and key presses into swipes, taps and the escape
 * key. Each test queues a script on the host, then steps frames; the press, each part of a move
 * and the release take one frame each. Results are read either from the recogniser after the last
 * step or from GestureLog, which notes them as the frames pass. Step counts matter, because the
 * swipe and tap flags hold for a single frame.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Tests.Core;

public class InputManagerTests
{
    /// <summary>Made after the recogniser, so it reads each frame's results in the same frame.</summary>
    sealed class GestureLog : Behaviour
    {
        /// <summary>
        /// A swipe is noted with the touch's X and a tap with its frame number, so one list shows
        /// order, place and timing.
        /// </summary>
        public readonly List<string> seen = new();

        protected internal override void Update()
        {
            var im = InputManager.instance!;
            if (im.SwipedOnThisFrame) seen.Add("swipe@" + Input.GetTouch(0).position.X);
            if (im.Tap()) seen.Add("tap@" + Time.frameCount);
        }
    }

    static readonly Vector2 Origin = new(500, 800);

    static (GameHost host, InputManager input, GestureLog log) Setup()
    {
        var host = new GameHost();
        var (input, log) = host.Build(() =>
        {
            var im = new GameObject("input").AddComponent<InputManager>();
            var gl = new GameObject("log").AddComponent<GestureLog>();
            return (im, gl);
        });
        return (host, input, log);
    }

    /// <summary>
    /// Total travel decides whether there was a swipe, while a direction needs its own axis past
    /// 75. (60, 60) travels about 84.9 and so swipes without a direction, and (75, 10) does the
    /// same with about 75.7. At (80, 80) both axes qualify and only right is reported.
    /// </summary>
    [Theory]
    [InlineData(75, 0, false, "")]
    [InlineData(76, 0, true, "R")]
    [InlineData(-76, 0, true, "L")]
    [InlineData(0, 75, false, "")]
    [InlineData(0, 76, true, "U")]
    [InlineData(0, -76, true, "D")]
    [InlineData(80, 80, true, "R")]
    [InlineData(-80, -80, true, "L")]
    [InlineData(40, -80, true, "D")]
    [InlineData(60, 60, true, "")]
    [InlineData(75, 10, true, "")]
    [InlineData(-10, 75, true, "")]
    public void OneMoveIsASwipeOnlyPast75PixelsAndTheHorizontalTestWins(float dx, float dy, bool swiped, string direction)
    {
        var (host, input, _) = Setup();
        // Setup hands the host back inside a tuple, so this alias is what disposes it when the
        // test ends.
        using var _host = host;
        host.Press(Origin).MoveTo(Origin + new Vector2(dx, dy));
        // The press lands on the first frame and the move on the second, so the flags are read in
        // the frame that raised them.
        host.Step(2);

        Assert.Equal(swiped, input.SwipedOnThisFrame);
        string flags = (input.SwipedRight() ? "R" : "") + (input.SwipedLeft() ? "L" : "") +
                       (input.SwipedUp() ? "U" : "") + (input.SwipedDown() ? "D" : "");
        Assert.Equal(direction, flags);
        Assert.Equal(swiped, input.didSwipe);
    }

    [Theory]
    [InlineData(74, true)]
    [InlineData(75, true)]
    [InlineData(76, false)]
    public void ReleaseIsATapOnlyIfTheTouchNeverSwiped(float travel, bool tap)
    {
        var (host, _, log) = Setup();
        using var _host = host;
        // Press, three moves and release fill frames 1 to 5, hence tap@5. The drag is vertical, so
        // X is still 500 when a travel of 76 is noted as a swipe.
        host.Press(Origin).MoveTo(Origin + new Vector2(0, travel), 3).Release();
        host.Step(6);

        Assert.Equal(tap ? new[] { "tap@5" } : new[] { "swipe@500" }, log.seen);
    }

    [Fact]
    public void TapFlagLastsOneFrame()
    {
        var (host, input, _) = Setup();
        using var _host = host;
        host.Tap(Origin);
        host.Step(2);
        Assert.True(input.Tap());
        host.Step();
        Assert.False(input.Tap());
    }

    [Fact]
    public void ALongDragSwipesEachTimeItTravelsPast75FromThePreviousSwipe()
    {
        var (host, input, log) = Setup();
        using var _host = host;
        // 320 pixels in 32 moves is 10 a frame. The first distance past 75 is 80, and measuring
        // restarts there, which gives 180, 260, 340 and 420. The release adds no tap, since this
        // touch has swiped.
        host.Press(new Vector2(100, 800)).MoveTo(new Vector2(420, 800), 32).Release();
        host.Flush();

        Assert.Equal(new[] { "swipe@180", "swipe@260", "swipe@340", "swipe@420" }, log.seen);
        Assert.Equal(new Vector2(420, 800), input.initialTouchPos);
    }

    [Fact]
    public void LastSwipeDirectionIsNormalisedInPlace()
    {
        var (host, input, _) = Setup();
        using var _host = host;
        // The offset is 500 long, so its unit vector is (-0.6, 0.8).
        host.Press(Origin).MoveTo(Origin + new Vector2(-300, 400));
        host.Step(2);

        var dir = input.GetLastSwipeDirection();
        Assert.Equal(-0.6f, dir.X, 5);
        Assert.Equal(0.8f, dir.Y, 5);
        Assert.Equal(0f, dir.Z);
        Assert.Equal(dir, input.swipeDirection);
    }

    [Fact]
    public void ACancelledSwipeDoesNotSwallowTheNextTap()
    {
        var (host, _, log) = Setup();
        using var _host = host;
        // The swipe falls on frame 2, the cancel on 3, and the new press and release on 4 and 5.
        // Swipe state left over from the cancelled touch would suppress that tap.
        host.Press(Origin).MoveTo(Origin + new Vector2(150, 0)).Cancel();
        host.Tap(Origin);
        host.Step(6);

        Assert.Equal(new[] { "swipe@650", "tap@5" }, log.seen);
    }

    [Fact]
    public void EscapeIsLoggedOnlyWhileAFingerIsDown()
    {
        var (host, input, _) = Setup();
        using var _host = host;
        host.PressKey(KeyCode.Escape);
        host.Step();
        Assert.True(input.Esacpe());
        Assert.Empty(host.Logs);

        // The key comes on the third frame, while the finger is still held.
        host.Press(Origin).Hold(1).PressKey(KeyCode.Escape);
        host.Step(3);
        Assert.Equal(new[] { "Pressed Escape" }, host.Logs);
    }

    [Fact]
    public void ALaterRecogniserRemovesItselfAndTheFirstServesOn()
    {
        using var host = new GameHost(scenes =>
        {
            scenes.Add("First", () => new GameObject("input").AddComponent<InputManager>());
            scenes.Add("Second", () => new GameObject("input 2").AddComponent<InputManager>());
        });
        host.Load("First");
        var first = InputManager.instance!;
        host.Load("Second");
        // Gives the second recogniser's removal a frame to take effect before the objects are
        // counted.
        host.Step();

        Assert.Same(first, InputManager.instance);
        Assert.True(first.IsAlive);
        Assert.Equal(1, host.Engine.Objects.Count(o => o.GetComponent<InputManager>() != null));

        host.Tap(Origin);
        host.Step(2);
        Assert.True(first.Tap());
    }
}

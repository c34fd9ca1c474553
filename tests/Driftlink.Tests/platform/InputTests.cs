/*
 * Plays scripted touches into a host and checks what the game sees of them: the phase and position
 * of the touch on each frame, and which UI element takes a press. Gesture calls on the host only
 * queue up; the frames run afterwards deliver them. The recorder notes one entry per frame, while
 * the button tests count clicks through a listener.
 */
using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Tests.Platform;

public class InputTests
{
    sealed class PhaseRecorder : Behaviour
    {
        public readonly List<string> seen = new();

        protected internal override void Update()
        {
            if (Input.touchCount == 0)
            {
                seen.Add("none");
            }
            else
            {
                var t = Input.GetTouch(0);
                seen.Add(t.phase + "@" + t.position.X);
            }
        }
    }

    [Fact]
    public void ScriptedPressDragHoldAndReleaseArriveFrameByFrame()
    {
        using var host = new GameHost();
        var rec = host.Build(() => new GameObject("r").AddComponent<PhaseRecorder>());
        // One frame for the press, two for the move (x goes 100, 200, 300), one for the hold and
        // one for the release; the sixth frame shows the touch gone.
        host.Press(new Vector2(100, 100)).MoveTo(new Vector2(300, 100), 2).Hold(1).Release();
        host.Step(6);
        Assert.Equal(new[] { "Began@100", "Moved@200", "Moved@300", "Stationary@300", "Ended@300", "none" }, rec.seen);
    }

    static (Button button, List<int> clicks) MakeButton(GameHost host) => host.Build(() =>
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var obj = new GameObject("button");
        obj.transform.SetParent(canvas.transform);
        obj.transform.position = new Vector3(540, 300, 0);
        obj.AddComponent<UIImage>().size = new Vector2(400, 160);
        var button = obj.AddComponent<Button>();
        button.size = new Vector2(400, 160);
        var clicks = new List<int>();
        button.AddListener(() => clicks.Add(1));
        return (button, clicks);
    });

    /// <summary>
    /// The button is centred on (540, 300) and measures 400 by 160, so it covers x 340 to 740 and y
    /// 220 to 380. The second row lies just inside a corner, the third 20 past the right edge, and
    /// the last releases outside at y 600.
    /// </summary>
    [Theory]
    [InlineData(540, 300, 540, 300, 1)]
    [InlineData(735, 375, 735, 375, 1)]
    [InlineData(760, 300, 760, 300, 0)]
    [InlineData(540, 300, 540, 600, 0)]
    public void ButtonClicksOnlyWhenPressedAndReleasedOverIt(float px, float py, float rx, float ry, int expected)
    {
        using var host = new GameHost();
        var (_, clicks) = MakeButton(host);
        host.Press(new Vector2(px, py)).MoveTo(new Vector2(rx, ry), 3).Release();
        host.Flush();
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void ElementDrawnOnTopTakesTheTouch()
    {
        using var host = new GameHost();
        var (button, clicks) = MakeButton(host);
        host.Build(() =>
        {
            var cover = new GameObject("cover");
            cover.transform.SetParent(button.transform.parent);
            // Centred at (540, 960), the cover spans (0, 0) to (1080, 1920) and so includes the
            // tapped point. It joins the canvas after the button, which puts it on top.
            cover.transform.position = new Vector3(540, 960, 0);
            cover.AddComponent<UIImage>().size = new Vector2(1080, 1920);
        });
        host.Tap(new Vector2(540, 300)).Flush();
        Assert.Empty(clicks);
    }
}

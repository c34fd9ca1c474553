/*
 * Tests two small display components: a countdown that slows the game while it runs, and a bar
 * that shows a value as length and colour. Each test builds its component inside host.Build, steps
 * frames and reads the resulting objects. The countdown is followed frame by frame until it
 * switches its own text off, while the bar changes through SetVale and, when full, jitters from
 * frame to frame.
 */
using System.Numerics;
using Driftlink.Nodes;
using Driftlink.Platform;

namespace Driftlink.Tests.Nodes;

public sealed class GaugeTests : IDisposable
{
    readonly GameHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheCountdownSlowsTheGameAndCountsWholeSecondsOfRealTime()
    {
        var timer = host.Build(() =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var t = new GameObject("FocusTimer").AddComponent<FocusTimer>();
            t.coundDownText = new GameObject("Count").AddComponent<UIText>();
            t.fog = new GameObject("Fog").AddComponent<UIImage>();
            t.coundDownText.transform.SetParent(canvas.transform);
            t.fog.transform.SetParent(canvas.transform);
            return t;
        });
        var seen = new List<string>();
        // Four seconds of frames are a ceiling, not the expected length; the loop normally leaves
        // when the text is switched off. A countdown run on slowed game time would need 15 s and
        // fail the checks below.
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            host.Step();
            if (!timer.coundDownText!.enabled) break;
            Assert.Equal(0.2f, Time.timeScale);
            Assert.True(timer.fog!.enabled);
            // Records a text only when it differs from the last one, which turns some 180 frames
            // into the sequence of numbers shown.
            if (seen.Count == 0 || seen[^1] != timer.coundDownText.text) seen.Add(timer.coundDownText.text);
            // The number is the remaining time rounded down, so 3 shows on the first frame only
            // and 2 from the next one, when slightly under three seconds are left. The last second
            // therefore reads 0.
            if (seen.Count > 0 && seen[^1] == "3") Assert.Equal(1, frame + 1);
        }
        Assert.Equal(new[] { "3", "2", "1", "0" }, seen);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(timer.fog!.enabled);
        // Three seconds of real time in all.
        Assert.InRange(Time.unscaledTime, 2.95f, 3.1f);
    }

    /// <summary>
    /// The fill is a child 4 units long and 0.5 high, and those lengths stand for a full bar. The
    /// ValueBar sits on the holder, so the jitter turns the holder and not the fill.
    /// </summary>
    ValueBar Bar(bool shake) => host.Build(() =>
    {
        var holder = new GameObject("Bar");
        var bar = new GameObject("Fill");
        bar.transform.SetParent(holder.transform);
        bar.transform.localScale = new Vector3(4f, 0.5f, 1f);
        bar.AddComponent<SpriteRenderer>();
        var v = holder.AddComponent<ValueBar>();
        v.scaleBar = bar;
        v.startColour = Color.green;
        v.endColour = Color.red;
        v.doShake = shake;
        return v;
    });

    /// <summary>
    /// The fraction is value over total, held within 0 and 1: 5 of 10 gives length 2, 15 of 10
    /// stays at 4 and -3 gives 0. Colour runs from endColour when empty to startColour when full.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(5f, 0.5f)]
    [InlineData(10f, 1f)]
    [InlineData(15f, 1f)]
    [InlineData(-3f, 0f)]
    public void TheBarFollowsItsValueInLengthAndColour(float value, float fraction)
    {
        var bar = Bar(shake: false);
        host.Step();
        bar.SetVale(value, 10f);
        Assert.Equal(4f * fraction, bar.scaleBar!.transform.localScale.X, 4);
        Assert.Equal(0.5f, bar.scaleBar.transform.localScale.Y);
        Assert.Equal(Color.Lerp(Color.red, Color.green, fraction), bar.sprite!.color);
    }

    [Fact]
    public void AFullBarJittersWithinItsAnglesAndKeepsTheLastAngleWhenNoLongerFull()
    {
        var bar = Bar(shake: true);
        host.Step();
        bar.SetVale(10f, 10f);
        Assert.True(bar.IsFull);
        var angles = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            Assert.InRange(bar.transform.rotation, -1f, 1f);
            angles.Add(bar.transform.rotation);
        }
        // Staying within one degree would also hold for a bar that never moved, so more than five
        // different angles in 20 frames are required.
        Assert.True(angles.Count > 5);

        bar.SetVale(9f, 10f);
        float last = bar.transform.rotation;
        host.Step(10);
        Assert.Equal(last, bar.transform.rotation);
    }

    [Fact]
    public void AZeroTotalIsLoggedAndChangesNothing()
    {
        var bar = Bar(shake: false);
        host.Step();
        // In floating point 3 / 0 gives infinity and no exception, so the bar must turn the call
        // down itself and keep its length of 4.
        bar.SetVale(3f, 0f);
        Assert.Equal(4f, bar.scaleBar!.transform.localScale.X);
        Assert.True(host.LogContains("ValueBar needs a total other than zero"));
    }
}

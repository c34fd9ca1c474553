/*
 * Checks a health gauge that turns current over full health into a slider value and a colour
 * between minColour and maxColour. Make builds slider, fill image and gauge in the host's scene;
 * tests then feed SetHealth, step frames and read both places that carry the colour.
 */
using Driftlink.Platform;
using Driftlink.Session;

namespace Driftlink.Tests.Session;

public sealed class HealthSliderTests : IDisposable
{
    /// <summary>
    /// Alpha is 0.5 here, so an alpha of 1 after SetHealth shows that the gauge sets it and does
    /// not carry it over.
    /// </summary>
    static readonly Color Full = new(0f, 1f, 0f, 0.5f);
    static readonly Color Empty = new(1f, 0f, 0f, 0.5f);

    readonly GameHost host = new();

    public void Dispose() => host.Dispose();

    (HealthSlider gauge, Slider slider, UIImage fill) Make() => host.Build(() =>
    {
        var obj = new GameObject("EnemyHealth");
        var slider = obj.AddComponent<Slider>();
        var fill = new GameObject("Fill").AddComponent<UIImage>();
        var gauge = obj.AddComponent<HealthSlider>();
        gauge.maxColour = Full;
        gauge.minColour = Empty;
        gauge.fill = fill;
        return (gauge, slider, fill);
    });

    [Fact]
    public void StartsFullColoured()
    {
        var (_, slider, fill) = Make();
        Assert.Equal(Full, fill.color);
        Assert.Equal(Full, slider.fillColor);
    }

    [Fact]
    public void ShowsOnlyWhileFed()
    {
        var (gauge, slider, _) = Make();
        host.Step(3);
        Assert.False(slider.enabled);
        for (int i = 0; i < 3; i++)
        {
            gauge.SetHealth(2f, 3f);
            host.Step();
            Assert.True(slider.enabled);
        }
        // The gauge must be fed again each frame to stay visible; two frames without SetHealth are
        // enough to hide it.
        host.Step(2);
        Assert.False(slider.enabled);
    }

    /// <summary>
    /// 1 of 4 gives 0.25, mixed from 0.75 red and 0.25 green. Ratios outside the range are clamped:
    /// -2 of 4 reads 0 and 9 of 3 reads 1.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 4f, 0.25f, 0.75f, 0.25f, 0f)]
    [InlineData(-2f, 4f, 0f, 1f, 0f, 0f)]
    [InlineData(9f, 3f, 1f, 0f, 1f, 0f)]
    public void FillsAndTintsByTheHealthRatioWithOpaqueColour(float current, float max, float value, float r, float g, float b)
    {
        var (gauge, slider, fill) = Make();
        gauge.SetHealth(current, max);
        Assert.Equal(value, slider.value, 4);
        foreach (var colour in new[] { fill.color, slider.fillColor })
        {
            Assert.Equal(r, colour.r, 4);
            Assert.Equal(g, colour.g, 4);
            Assert.Equal(b, colour.b, 4);
            Assert.Equal(1f, colour.a);
        }
    }

    [Fact]
    public void ZeroFullHealthShowsEmptyAndLogsOnce()
    {
        var (gauge, slider, fill) = Make();
        // Starts from 2 / 3, so that the empty reading is a real change. The repeated call with a
        // full health of 0 must not log again.
        gauge.SetHealth(2f, 3f);
        gauge.SetHealth(1f, 0f);
        gauge.SetHealth(1f, 0f);
        Assert.Equal(0f, slider.value);
        Assert.Equal(Empty.WithAlpha(1f), fill.color);
        Assert.Single(host.Logs, l => l.StartsWith("HealthSlider", StringComparison.Ordinal));
    }
}

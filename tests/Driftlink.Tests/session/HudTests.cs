/*
 * Drives a MainRun scene with kills, taps and collected gems, then reads the texts, sprites and
 * visibility that result. Tests that need play start a quiet run first and take the kill order
 * from the scoring's current combo. The link caption is judged by its alpha as well as its words,
 * since it keeps its text when faded out.
 */
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Session;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Session;

/// <summary>What the HUD says: the link's outcome, the pause and how to leave it, and panels that cover the menu.</summary>
public sealed class HudTests : IDisposable
{
    readonly MainRun run = new();

    public void Dispose() => run.Dispose();

    UIText Caption => run.host.Find<LinkCaption>()!.caption!;

    /// <summary>
    /// Moves on by one among the three classes, so the result always differs from the input: 2
    /// becomes (2 + 1) % 3 = 0.
    /// </summary>
    static TargetType Other(TargetType type) => (TargetType)(((int)type + 1) % 3);

    [Fact]
    public void ACompletedLinkShowsItsPayoutAndABrokenOneSaysSo()
    {
        run.StartQuietRun();
        Assert.Equal(0f, Caption.color.a);

        // A wrong class with no link under way breaks nothing.
        run.Destroy(Other(run.row.CurrentTarget));
        Assert.Equal(0f, Caption.color.a);

        // A copy, so the order cannot change under the kills that follow.
        var order = (TargetType[])run.scoring.CurrentCombo.Clone();
        run.Destroy(order[0]);
        // A base kill is worth 1 gem and a multiplier kill 16, so the caption shows 1 + 16 + 1 =
        // 18.
        run.Destroy(order[1], TargetSubType.Multiplier);
        run.Destroy(order[2]);
        Assert.Equal("LINK  +18", Caption.text);
        Assert.Equal(1f, Caption.color.a);
        // It holds through the link's slowdown and then fades, in real time.
        run.host.RunSeconds(1.3f);
        Assert.Equal(0f, Caption.color.a);

        // One right kill opens a link, so the wrong class after it has something to break, unlike
        // the one at the start.
        run.Destroy(run.row.CurrentTarget);
        run.Destroy(Other(run.row.CurrentTarget));
        Assert.Equal("LINK BROKEN", Caption.text);
        Assert.Equal(1f, Caption.color.a);
    }

    [Fact]
    public void PauseShowsHowToResumeAndThePauseControlBecomesAPlayControl()
    {
        run.StartQuietRun();
        var icon = run.game.pauseButton!.transform.GetChild(0).gameObject.GetComponent<UIImage>()!;
        var pauseSprite = icon.sprite;
        run.Tap(MainRun.PauseAt);
        Assert.True(run.Shown(run.game.pausedText));
        Assert.NotSame(pauseSprite, icon.sprite);
        var words = new List<UIText>();
        run.game.pausedText!.gameObject.GetComponentsInChildren(words);
        Assert.Contains(words, t => t.text == "PAUSED");
        Assert.Contains(words, t => t.text.Contains("Esc", StringComparison.Ordinal));
        // The pause view leaves the control it names uncovered.
        Assert.Same(run.game.pauseButton.gameObject, run.host.Engine.Ui.TopmostAt(MainRun.PauseAt)!.gameObject);
        run.Tap(MainRun.PauseAt);
        Assert.Same(pauseSprite, icon.sprite);
    }

    [Fact]
    public void TheSettingsPanelCoversTheMenuAndItsStartHint()
    {
        Assert.True(run.Shown(run.game.tapToStartText));
        Assert.DoesNotContain("tap", run.game.tapToStartText!.text, StringComparison.Ordinal);
        run.Tap(new System.Numerics.Vector2(90, 1830));
        Assert.False(run.Shown(run.game.tapToStartText));
        Assert.False(run.Shown(run.game.startButton));
    }

    [Fact]
    public void GemsFlownThroughTogetherAddUpOnOneFloatingText()
    {
        run.StartQuietRun();
        // Six gems taken together must share one text, not show six of "+1".
        run.CollectGems(6);
        var texts = run.ActiveCopies(PoolTags.TextPopUp).ConvertAll(o => o.GetComponent<WorldText>()!.text);
        Assert.Equal(["+6"], texts);
        // A later gem starts a tally of its own.
        run.host.RunSeconds(1f);
        // After the pause the new gem reads "+1" and not "+7". The older text may still be
        // showing, so the check only asks that the new one is among them.
        run.CollectGems(1);
        Assert.Contains("+1", run.ActiveCopies(PoolTags.TextPopUp).ConvertAll(o => o.GetComponent<WorldText>()!.text));
    }
}

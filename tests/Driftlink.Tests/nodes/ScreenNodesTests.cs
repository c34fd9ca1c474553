/*
 * Tests the row of nodes that shows which classes to link and in what order, and the marker that
 * takes its look from a class. ArrangeNodes sets all nodes, makes the first the current target and
 * starts a one-second spin. SetNodeInactive then hides matched nodes in turn and moves the
 * selection frame on. The spin and slide tests use sixteenth-second frames, so positions can be
 * compared with the easing formula at known steps.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Nodes;

public class ScreenNodesTests
{
    static readonly Color LightC = new(1f, 0.9f, 0f), MediumC = new(0f, 0.5f, 1f), HeavyC = new(1f, 0.2f, 0.5f);
    /// <summary>
    /// Ordered Light, Medium, Heavy, the same order in which the colours are passed to the row and
    /// the marker.
    /// </summary>
    static readonly Sprite[] Shapes = [FieldFixture.Shape("triangle"), FieldFixture.Shape("square"), FieldFixture.Shape("hexagon")];
    /// <summary>
    /// Shared by the tests and created once, so passing it to ArrangeNodes adds nothing to the
    /// allocation test. Its order differs from that of Shapes, which exposes a mix-up between node
    /// position and class.
    /// </summary>
    static readonly TargetType[] HeavyLightMedium = [TargetType.Heavy, TargetType.Light, TargetType.Medium];

    /// <summary>
    /// Owns one host and the node row built in it. Disposing of it ends the host, so each test
    /// starts with a row of its own.
    /// </summary>
    sealed class Row : IDisposable
    {
        public readonly GameHost host;
        public readonly ScreenNodesManager row;
        public readonly GameObject selection, outline;

        public Row(float frameTime = 1f / 60f)
        {
            host = new GameHost(frameTime: frameTime);
            row = host.Build(() => FieldFixture.NodeRow(LightC, MediumC, HeavyC, Shapes));
            (selection, outline) = (row.selection!, row.outline!);
        }

        public ScreenNode Node(int i) => row.nodes[i];

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void ArrangementShowsEachClassByColourAndShapeAndExpectsTheFirstNode()
    {
        using var r = new Row();
        r.row.ArrangeNodes(HeavyLightMedium);

        var colours = new[] { HeavyC, LightC, MediumC };
        var shapes = new[] { Shapes[2], Shapes[0], Shapes[1] };
        for (int i = 0; i < 3; i++)
        {
            var node = r.Node(i);
            Assert.True(node.gameObject.activeSelf);
            Assert.Equal(HeavyLightMedium[i], node.Type);
            Assert.Equal(colours[i], node.sprite!.color);
            Assert.Same(shapes[i], node.sprite.sprite);
            // The expected node is drawn at 0.8 and the waiting ones at 0.2. The selection frame
            // is 1.2 times the expected node, hence the 0.96 checked below.
            float scale = i == 0 ? 0.8f : 0.2f;
            Assert.Equal(new Vector3(scale, scale, 0f), node.transform.localScale);
        }
        Assert.Equal(TargetType.Heavy, r.row.CurrentTarget);
        Assert.True(r.selection.activeSelf);
        Assert.Equal(r.Node(0).transform.position, r.selection.transform.position);
        Assert.Equal(0.96f, r.selection.transform.localScale.X, 5);
    }

    [Fact]
    public void MatchedNodesHideInTurnWhileTheFrameMovesRightThenDisappears()
    {
        using var r = new Row();
        r.row.ArrangeNodes(HeavyLightMedium);

        r.row.SetNodeInactive(0);
        Assert.False(r.Node(0).gameObject.activeSelf);
        Assert.Equal(TargetType.Light, r.row.CurrentTarget);
        Assert.Equal(r.Node(1).transform.position, r.selection.transform.position);
        Assert.Equal(0.8f, r.Node(1).transform.localScale.X);

        r.row.SetNodeInactive(1);
        Assert.Equal(TargetType.Medium, r.row.CurrentTarget);
        Assert.Equal(r.Node(2).transform.position, r.selection.transform.position);

        // There is no node after the third, so the frame is switched off but the current target
        // stays on the last class instead of wrapping round or clearing.
        r.row.SetNodeInactive(2);
        Assert.False(r.selection.activeSelf);
        Assert.Equal(TargetType.Medium, r.row.CurrentTarget);
        Assert.Equal(r.Node(2).transform.position, r.row.GetTargetNodesPosition()); // hidden, still found

        // A new arrangement (completed or broken link) brings the whole row back.
        r.row.ArrangeNodes([TargetType.Medium, TargetType.Heavy, TargetType.Light]);
        for (int i = 0; i < 3; i++) Assert.True(r.Node(i).gameObject.activeSelf);
        Assert.True(r.selection.activeSelf);
        Assert.Equal(r.Node(0).transform.position, r.selection.transform.position);
        Assert.Equal(TargetType.Medium, r.row.CurrentTarget);
        Assert.Equal(0.2f, r.Node(2).transform.localScale.X);
    }

    [Fact]
    public void TargetNodePositionFollowsTheExpectedClassOrIsTheOrigin()
    {
        using var r = new Row();
        r.row.ArrangeNodes(HeavyLightMedium);
        // The wait outlasts the one-second spin, so the nodes stand still when their positions are
        // compared.
        r.host.RunSeconds(1.2f);
        r.row.SetNodeInactive(0);
        Assert.Equal(r.Node(1).transform.position, r.row.GetTargetNodesPosition());
        // No node carries this undefined class, so the search finds nothing and the origin comes
        // back.
        r.row.currentTarget = (TargetType)7;
        Assert.Equal(Vector3.Zero, r.row.GetTargetNodesPosition());
    }

    // 1/16 s frames add up exactly, so the routines' last steps fall on known frames.
    const float Frame = 1f / 16f;

    [Fact]
    public void RearrangedRowSpinsOnceWithEaseOutAndHidesTheOutlineMeanwhile()
    {
        using var r = new Row(Frame);
        r.row.ArrangeNodes(HeavyLightMedium);
        Assert.False(r.outline.activeSelf);
        Assert.Equal(0f, r.row.transform.rotation);
        r.host.Step(3);
        // The angle is 360 times the sine of a quarter turn scaled by elapsed time. After 3 of 16
        // frames that is about 104.5 degrees, where an even spin would have reached only 67.5.
        Assert.Equal(360f * MathF.Sin(3f / 16f * MathF.PI / 2f), r.row.transform.rotation, 3);
        // After 15 frames the outline must still be hidden. The sixteenth completes the second,
        // sets the angle to exactly 0 and shows the outline.
        r.host.Step(12);
        Assert.False(r.outline.activeSelf);
        r.host.Step();
        Assert.Equal(0f, r.row.transform.rotation);
        Assert.True(r.outline.activeSelf);
    }

    [Fact]
    public void OverlappingSpinsLeaveTheRowStraightWithTheOutlineShown()
    {
        using var r = new Row(Frame);
        r.row.ArrangeNodes(HeavyLightMedium);
        r.host.Step(8);
        r.row.ArrangeNodes(HeavyLightMedium);
        r.host.Step(8); // the first spin ends while the second is half way round
        // Both spins have run at this point, yet the angle is that of the second alone at half
        // time, about 254.6 degrees. The end of the first must not straighten the row early.
        Assert.Equal(360f * MathF.Sin(MathF.PI / 4f), r.row.transform.rotation, 3);
        r.host.Step(8);
        Assert.Equal(0f, r.row.transform.rotation);
        Assert.True(r.outline.activeSelf);
    }

    [Fact]
    public void RearrangingAgainAndAgainDuringASpinAllocatesNothingAndEndsStraight()
    {
        using var r = new Row(Frame);
        // The first arrangement and two frames come before the reading, so the setup cost of a
        // spin is not counted.
        r.row.ArrangeNodes(HeavyLightMedium);
        r.host.Step(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A new spin every two frames means that none started here can finish its 16 frames before
        // the next begins. Afterwards the last one needs 14 more frames, and 15 are given.
        for (int i = 0; i < 20; i++)
        {
            r.row.ArrangeNodes(HeavyLightMedium);
            r.host.Step(2);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(r.outline.activeSelf);
        r.host.Step(15);
        Assert.Equal(0f, r.row.transform.rotation);
        Assert.True(r.outline.activeSelf);
    }

    [Fact]
    public void SlideInEasesOutAndRestsAHairShortOfTheEndAndStopsWhilePaused()
    {
        using var r = new Row(Frame);
        r.row.ScreenInTransition();
        Assert.Equal(new Vector3(0f, 12f, 0f), r.row.transform.position);
        r.host.Step(8);
        // The slide covers 4 units from y = 12 down to 8. At half time the sine is about 0.707, so
        // the row is already at about 9.17.
        float halfway = 12f - 4f * MathF.Sin(MathF.PI / 4f);
        Assert.Equal(halfway, r.row.transform.position.Y, 4);
        // At time scale 0 the frames still run but game time stands still, so the slide must hold
        // its place and later go on from there.
        Time.timeScale = 0f;
        r.host.Step(10);
        Assert.Equal(halfway, r.row.transform.position.Y, 4);
        Time.timeScale = 1f;
        r.host.Step(20);
        // The last step is taken at 15/16 of the time and the end value is not set afterwards, so
        // the row rests at about 8.019 and not at 8.
        Assert.Equal(12f - 4f * MathF.Sin(15f / 16f * MathF.PI / 2f), r.row.transform.position.Y, 4);

        r.row.ScreenOutTransition();
        r.host.Step(20);
        // The way out starts from 8 and not from the resting place at 8.019, and by the same rule
        // stops at about 11.981, just short of 12.
        Assert.Equal(8f + 4f * MathF.Sin(15f / 16f * MathF.PI / 2f), r.row.transform.position.Y, 4);
    }

    [Fact]
    public void SecondRowRemovesItself()
    {
        using var r = new Row();
        var second = r.host.Build(() => new GameObject("row2").AddComponent<ScreenNodesManager>());
        // The second row is gone after one frame, and the shared instance must still be the first.
        r.host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(r.row, ScreenNodesManager.instance);
    }

    [Theory]
    [InlineData(TargetType.Light, 0)]
    [InlineData(TargetType.Medium, 1)]
    [InlineData(TargetType.Heavy, 2)]
    public void MarkerTakesItsClassColourAndShape(TargetType type, int shape)
    {
        using var host = new GameHost();
        var marker = host.Build(() =>
        {
            var obj = new GameObject("marker");
            obj.AddComponent<SpriteRenderer>();
            var m = obj.AddComponent<Marker>();
            (m.yellow, m.blue, m.red) = (LightC, MediumC, HeavyC);
            (m.lightSprite, m.mediumSprite, m.heavySprite) = (Shapes[0], Shapes[1], Shapes[2]);
            return m;
        });
        marker.SetColour(type);
        Assert.Equal(new[] { LightC, MediumC, HeavyC }[shape], marker.sprite!.color);
        Assert.Same(Shapes[shape], marker.sprite.sprite);
        // An undefined class matches no case, so the marker keeps the shape from the call before.
        marker.SetColour((TargetType)9);
        Assert.Same(Shapes[shape], marker.sprite.sprite);
    }
}

/*
 * Runs the comet scheduler and its comets in a simulated engine and observes them frame by frame.
 * The constructor sets up a comet pool, four lanes and a manager, then steps one frame so that
 * tests begin after the manager's start. Tests then raise Scored events to let the scheduler run
 * by itself, or call Shoot, ShootMultiple and Engage directly. Launches are counted by watching
 * pooled comets turn active, so the counts depend on the pool and not on anything the manager
 * reports.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;
using Driftlink.Ship;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Hazards;

public sealed class CometTests : IDisposable
{
    readonly GameHost host = new();
    readonly ObjectPool pool;
    readonly CometManager manager;
    readonly Transform[] starts = new Transform[4];

    public CometTests()
    {
        pool = ExtrasFixture.Services(host, (ExtrasFixture.CometTemplate(), 8));
        manager = host.Build(() =>
        {
            var lanes = new LerpPositions[4];
            for (int i = 0; i < lanes.Length; i++)
            {
                // Starts and ends are mirrored: lane 0 runs from (-6, 11) to (6, -11) and lane 3
                // from (-3, 11) to (3, -11). The starts must stay distinct, because tests
                // recognise a lane by its start position.
                starts[i] = ExtrasFixture.Point("Start" + i, -6f + i, 11f);
                lanes[i] = new LerpPositions(starts[i], ExtrasFixture.Point("End" + i, 6f - i, -11f));
            }
            var m = new GameObject("Comets").AddComponent<CometManager>();
            // Set inside the builder so the lanes are in place before the manager's Awake runs.
            m.lerpPositions = lanes;
            return m;
        });
        host.Step();
    }

    public void Dispose() => host.Dispose();

    List<Comet> Comets => ExtrasFixture.Pooled<Comet>(pool);

    /// <summary>Runs frames and counts comets that became active, i.e. launches.</summary>
    int CountLaunches(float seconds)
    {
        // The snapshot taken before the first step keeps comets already in flight from being
        // counted as launches.
        var was = new Dictionary<Comet, bool>();
        foreach (var c in Comets) was[c] = c.gameObject.activeSelf;
        int launches = 0;
        // Rounding matters because a float quotient can fall just under a whole number; at 1/60 s
        // a frame, 4.9 s must give 294 frames and not 293.
        for (int f = 0; f < (int)MathF.Round(seconds / host.FrameTime); f++)
        {
            host.Step();
            foreach (var c in Comets)
            {
                bool now = c.gameObject.activeSelf;
                // A comet missing from the snapshot counts as inactive before, so one the pool
                // adds during the run is still counted. Activity is sampled once a frame.
                if (now && !(was.TryGetValue(c, out var before) && before)) launches++;
                was[c] = now;
            }
        }
        return launches;
    }

    void Score(int times)
    {
        for (int i = 0; i < times; i++) EventManager.TriggerEvent(EventNames.Scored, 1);
    }

    /// <summary>
    /// The two windows end 4.9 s and 5.1 s after the third score, bracketing the five-second delay
    /// without relying on an exact frame. The scale and engage time are drawn at random, so they
    /// are checked against a range and a set.
    /// </summary>
    [Fact]
    public void CometsStartWithTheThirdScoreAndTheFirstComesFiveSecondsLater()
    {
        Score(2);
        Assert.Equal(0, CountLaunches(30f));
        Assert.False(manager.activate);

        Score(1);
        Assert.True(manager.activate);
        Assert.Equal(0, CountLaunches(4.9f));
        Assert.Equal(1, CountLaunches(0.2f));
        var comet = Comets.Find(c => c.gameObject.activeSelf)!;
        Assert.Equal(starts[0].position, comet.startPos);
        Assert.Equal(0.5f, comet.GetLerpTime());
        var scale = comet.transform.localScale.X;
        Assert.InRange(scale, 0.1f, 0.5f);
        Assert.Equal(scale, comet.trail.startWidth);
        Assert.Contains(manager.engageTime, new[] { 3f, 5f, 8f });
    }

    /// <summary>
    /// Two scores leave the manager inactive with a count of 6; the third switches it on and drops
    /// the count to 1. From there it climbs to 7 at 15 scores, and the row for 40 shows it stays
    /// there.
    /// </summary>
    [Theory]
    [InlineData(2, false, 6)]
    [InlineData(3, true, 1)]
    [InlineData(4, true, 1)]
    [InlineData(5, true, 2)]
    [InlineData(8, true, 3)]
    [InlineData(10, true, 4)]
    [InlineData(12, true, 5)]
    [InlineData(14, true, 6)]
    [InlineData(15, true, 7)]
    [InlineData(40, true, 7)]
    public void TheDieGrowsWithTheScore(int scores, bool active, int faces)
    {
        Score(scores);
        Assert.Equal(active, manager.activate);
        Assert.Equal(faces, manager.diceCount);
    }

    [Fact]
    public void LanesAreUsedInTheirConfiguredOrderRoundAndRound()
    {
        var used = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            // No frame runs between shots, so earlier comets are still active and must be excluded
            // to find the new one.
            var before = Comets.FindAll(c => c.gameObject.activeSelf);
            manager.Shoot();
            var launched = Comets.Find(c => c.gameObject.activeSelf && !before.Contains(c))!;
            used.Add(Array.FindIndex(starts, s => s.position == launched.startPos));
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, used);
    }

    [Fact]
    public void OneLaneServesEveryComet()
    {
        // The lane index has to wrap at the length of the array now in place: with one lane, both
        // shots start from it.
        var only = manager.lerpPositions[2];
        manager.lerpPositions = [only];
        manager.Shoot();
        manager.Shoot();
        var active = Comets.FindAll(c => c.gameObject.activeSelf);
        Assert.Equal(2, active.Count);
        Assert.All(active, c => Assert.Equal(starts[2].position, c.startPos));
    }

    /// <summary>
    /// Checks fall about 0.5, 1.02, 1.27, 1.57, 2.47 and 2.62 s after launch. That places them in
    /// the preview (to 1 s), the crossing (to 1.5 s) and the wait before the comet goes inactive
    /// (to 2.5 s).
    /// </summary>
    [Fact]
    public void ACometPreviewsItsLaneForASecondCrossesInHalfASecondAndLeavesASecondLater()
    {
        manager.Shoot();
        var comet = Comets.Find(c => c.gameObject.activeSelf)!;
        var line = comet.line;
        Assert.Equal(0f, line.startColor.a);

        host.RunSeconds(0.5f);
        Assert.Equal(comet.startPos, comet.transform.position);
        Assert.InRange(line.startColor.a, 0.45f, 0.55f);
        Assert.Equal(comet.startPos, line.GetPosition(0));
        Assert.Equal(comet.endPos, line.GetPosition(1));
        Assert.False(comet.trail.enabled);

        host.RunSeconds(0.52f);
        Assert.True(comet.activate);
        Assert.Equal(0f, line.startColor.a);
        Assert.True(comet.trail.enabled && comet.trail.emitting);

        host.RunSeconds(0.25f);
        var halfway = (comet.startPos + comet.endPos) / 2f;
        // The lane is about 25 units long and crossed in half a second, so one unit of tolerance
        // is only some 0.02 s of travel.
        Assert.True(Vector3.Distance(halfway, comet.transform.position) < 1f);

        host.RunSeconds(0.3f);
        Assert.False(comet.activate);
        Assert.False(comet.trail.emitting);
        // The last step lands one frame's travel short of the end, as the crossing never snaps.
        Assert.True(Vector3.Distance(comet.endPos, comet.transform.position) < 0.1f * Vector3.Distance(comet.startPos, comet.endPos));
        host.RunSeconds(0.9f);
        Assert.True(comet.gameObject.activeSelf);
        host.RunSeconds(0.15f);
        Assert.False(comet.gameObject.activeSelf);
    }

    /// <summary>
    /// The second number is what launches during the call itself, the third adds the following ten
    /// seconds. Roll 5 sends three at once and no more, while roll 7 sends one and three later.
    /// Without scores the scheduler stays inactive and adds nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(3, 2, 2)]
    [InlineData(4, 1, 3)]
    [InlineData(5, 3, 3)]
    [InlineData(6, 1, 1)]
    [InlineData(7, 1, 4)]
    public void EachRollOfTheDieHasItsEngagement(int roll, int atOnce, int total)
    {
        int first = CountLaunchesAfter(() => manager.Engage(roll));
        Assert.Equal(atOnce, first);
        Assert.Equal(total, first + CountLaunches(10f));
    }

    /// <summary>
    /// Shots are due at 0, 2 and 4 s; the windows end at 1.9, 2.1, 3.8, 4.0 and 9.0 s, so a shot
    /// that is early, late or extra fails.
    /// </summary>
    [Fact]
    public void AVolleySpacesItsShotsByTheWaitTime()
    {
        int first = CountLaunchesAfter(() => manager.ShootMultiple(3, 2f));
        Assert.Equal(1, first);
        Assert.Equal(0, CountLaunches(1.9f));
        Assert.Equal(1, CountLaunches(0.2f));
        Assert.Equal(0, CountLaunches(1.7f));
        Assert.Equal(1, CountLaunches(0.2f));
        Assert.Equal(0, CountLaunches(5f));
    }

    [Fact]
    public void PauseFreezesTheSchedulerAndTheComets()
    {
        Score(3);
        host.RunSeconds(4f);
        Time.timeScale = 0f;
        // Frames are still stepped while paused, but they add no game time: the launch comes after
        // 4 s before the pause plus about 1 s after it.
        Assert.Equal(0, CountLaunches(10f));
        Time.timeScale = 1f;
        Assert.Equal(1, CountLaunches(1.2f));
    }

    [Theory]
    [InlineData(0.00f)]
    [InlineData(0.13f)]
    [InlineData(0.29f)]
    [InlineData(0.41f)]
    [InlineData(0.57f)]
    [InlineData(0.66f)]
    [InlineData(0.78f)]
    public void ACometCrossingTheShipKillsIt(float alongLane)
    {
        var lane = manager.lerpPositions[0];
        // Maps the parameter into the lane's inner part: 0 gives 10% of the way and 0.78 gives
        // 72.4%. At 1/60 s a frame the comet moves about 0.84 units, more than the ship's 0.6
        // width, so the uneven values vary where the ship lies within one frame's travel.
        var at = Vector3.Lerp(lane.startPos!.position, lane.endPos!.position, 0.1f + 0.8f * alongLane);
        host.Build(() =>
        {
            var ship = new GameObject("Ship") { tag = "Player" };
            ship.transform.position = at;
            ship.AddComponent<CircleCollider2D>().radius = 0.3f;
            ship.AddComponent<PlayerCombat>();
        });
        int deaths = 0;
        EventManager.StartListening(EventNames.PlayerDied, () => deaths++);
        manager.Shoot();
        var comet = Comets.Find(c => c.gameObject.activeSelf)!;
        // 0.1 is the low end of the launch scale range, the hardest size to hit with.
        comet.SetScale(0.1f);

        // At 0.95 s the comet is still previewing its lane and must not kill; by 1.55 s the
        // crossing is over.
        host.RunSeconds(0.95f);
        Assert.Equal(0, deaths);
        host.RunSeconds(0.6f);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void SteadyCometPlayAllocatesNothing()
    {
        Score(20);
        // Long enough for the engine's own lists to reach the busiest moment of this seed.
        host.RunSeconds(120f);
        // The counter covers the calling thread, so this measures the frames because they are
        // stepped on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunSeconds(60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    int CountLaunchesAfter(Action action)
    {
        int before = Comets.FindAll(c => c.gameObject.activeSelf).Count;
        action();
        return Comets.FindAll(c => c.gameObject.activeSelf).Count - before;
    }
}

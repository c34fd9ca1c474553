/*
 * Plays simulated runs frame by frame and checks when comets, the linking hint and message signals
 * appear and what ends them. Every test drives the `run` rig the same way: start a quiet run,
 * place or collect what the case needs, step the host until a condition holds or a frame budget
 * runs out, then read the rig's state. The test framework builds a new instance for each case, so
 * cases share no rig. The signal tests swap the rig for one built on a seed that `SignalSeed`
 * finds by trial and keeps in a static field.
 */
using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Flows;

/// <summary>Comets, the linking hint and message signals in "Main 1".</summary>
public sealed class CometHintAndSignalTests : IDisposable
{
    /// <summary>
    /// Not readonly: the signal tests dispose this rig and assign a seeded one, and `Dispose` then
    /// releases whichever is current.
    /// </summary>
    MainRun run = new();

    public void Dispose() => run.Dispose();

    Vector3 LaneStart(int lane) => run.host.Engine.MakeCurrentAnd(() => Scene.Find("Lane " + lane + " start")!.transform.position);

    // Comets.

    [Fact]
    public void NoCometBeforeTheThirdScoreThenOneFiveSecondsAfterItAndTheLanesInTurn()
    {
        run.StartQuietRun();
        run.CollectGems(2);
        run.host.RunSeconds(12f);
        Assert.Equal(0, run.Active(PoolTags.Comet));

        run.CollectGems(1);
        // Read before another frame is stepped, so the last recorded event time is that of the
        // third score.
        float third = run.events.times[^1];
        var starts = new List<Vector3>();
        // Holds the comets now in flight, so each is counted once per flight and not once per
        // frame.
        var seen = new HashSet<GameObject>();
        float first = 0f;
        // At 60 frames a second this allows 30 s. If fewer than three comets come, the loop just
        // ends and the comparison of starts fails.
        for (int frame = 0; frame < 60 * 30 && starts.Count < 3; frame++)
        {
            run.host.Step();
            foreach (var comet in run.ActiveCopies(PoolTags.Comet))
            {
                if (!seen.Add(comet)) continue;
                if (starts.Count == 0) first = run.Now;
                starts.Add(comet.GetComponent<Comet>()!.startPos);
            }
            // A comet that has gone inactive is forgotten, so the same object launched again
            // counts as a new start.
            seen.RemoveWhere(c => !c.activeSelf);
        }

        // The upper bound leaves 0.05 s, three frames, for the launch to be noticed.
        Assert.InRange(first - third, 5f, 5.05f);
        Assert.Equal([LaneStart(0), LaneStart(1), LaneStart(2)], starts);
        Assert.True(run.Ship.activeSelf);
    }

    [Fact]
    public void ACometKillsTheShip()
    {
        run.StartQuietRun();
        run.CollectGems(3);
        // The first lane runs corner to corner through the middle.
        run.ShipAt(Vector3.Zero);

        // 480 frames are 8 s: about 5 s until the comet comes, and the rest for it to reach the
        // middle.
        Assert.True(run.host.RunUntil(() => !run.Ship.activeSelf, 60 * 8));
        Assert.Equal(1, run.Active(PoolTags.Comet));
        Assert.Equal(1, run.Active(PoolTags.ExplosionPlayer));
        Assert.True(run.host.RunUntil(() => run.Shown(run.Offer), 80));
    }

    // The linking hint.

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void AnIdlePlayerGetsAHintAfterTenSecondsOfPlayButNotAfterThreeScores(int scores, bool hinted)
    {
        run.StartQuietRun();
        run.CollectGems(scores);
        // Each score restarts the idle clock, so the wait is measured from the last one, or from
        // the start of the run when there is none.
        float idleSince = scores > 0 ? run.events.times[^1] : run.startedAt;
        // With a matching asteroid in view, a missing hint in the last case comes from the three
        // scores and not from having nothing to point at.
        run.Place(run.row.CurrentTarget, new Vector3(0f, 4f, 0f));

        // The budget is 12 s, two more than the wait. The case without a hint has to run through
        // all of it.
        Assert.Equal(hinted, run.host.RunUntil(() => run.hint.ActiveHelping, 60 * 12));
        if (!hinted)
        {
            Assert.Equal(0, run.hint.HelpCount);
            return;
        }
        // Ten seconds of play, counting the frame the idling began in.
        Assert.InRange(run.Now - idleSince, 10f - 1f / 60f, 10.05f);
        Assert.Equal(0.2f, run.TimeScale);
    }

    [Fact]
    public void AtMostThreeHintsAScene()
    {
        run.StartQuietRun();
        Asteriod? target = null;
        // Passes 0 to 2 must each show a hint; pass 3 must wait out its 25 s without one and
        // leaves the loop.
        for (int i = 0; i < 4; i++)
        {
            // A fresh asteroid of the class now expected, whatever the last dismissing shot did.
            if (target != null) target.gameObject.SetActive(false);
            target = run.Place(run.row.CurrentTarget, new Vector3(0f, 4f, 0f));
            bool shown = run.host.RunUntil(() => run.hint.ActiveHelping, 60 * 25);
            Assert.Equal(i < 3, shown);
            if (!shown) break;
            // A tap inside the stay time is ignored, so the wait has to outlast its one real
            // second before the tap can dismiss.
            run.host.RunSeconds(1.2f);
            run.TapField();
            // Game time does not have to be back at full speed on the frame of the tap, so the
            // next round waits for it.
            Assert.True(run.host.RunUntil(() => run.TimeScale == 1f, 120));
        }
        Assert.Equal(3, run.hint.HelpCount);
    }

    [Fact]
    public void TheHintPointsAtTheNearestLiveAsteroidOfTheExpectedClassAndATapAfterTheStayTimeDismissesIt()
    {
        run.StartQuietRun();
        var expected = run.row.CurrentTarget;
        // The next class, wrapping round among three: an expected class of 2 gives (2 + 1) % 3 =
        // 0.
        var other = (TargetType)(((int)expected + 1) % 3);
        var ship = run.ShipPosition;
        // Nearer ones that do not count: another class, half health, a neutral one.
        run.Place(other, ship + new Vector3(1.5f, 0f, 0f), health: 100f);
        var half = run.Place(expected, ship + new Vector3(0f, -2f, 0f));
        half.health = half.MaxHealth * 0.5f;
        run.Place(expected, ship + new Vector3(0f, 2.5f, 0f)).CurrentState = Asteriod.State.Netural;
        var nearest = run.Place(expected, ship + new Vector3(0f, 4f, 0f));
        run.Place(expected, new Vector3(3f, 0f, 0f));

        Assert.True(run.host.RunUntil(() => run.hint.ActiveHelping, 60 * 11));
        run.host.Step();
        Assert.Equal(0.2f, run.TimeScale);
        Assert.True(run.hint.fog!.activeSelf);
        // It says in words what to do.
        Assert.True(run.hint.words!.activeInHierarchy);
        Assert.Equal("SHOOT THE LIT ROCK", run.hint.words.GetComponent<UIText>()!.text);
        // An exact match: a mask on one of the nearer decoys, 1.5 to 2.5 units from the ship,
        // would fail here.
        Assert.Equal(nearest.transform.position, run.hint.mask!.transform.position);
        var dots = run.hint.dottedLine!.visibleDots;
        Assert.Equal(run.row.GetTargetNodesPosition(), dots[0].transform.position);
        Assert.All(dots, dot => Assert.Equal(FieldTemplates.ColourOf(expected), dot.GetComponent<SpriteRenderer>()!.color));

        // Within the stay time (0.2 s of game time, a second of real time) a tap does not dismiss.
        run.TapField();
        Assert.True(run.hint.ActiveHelping);
        run.host.RunSeconds(1f);
        run.TapField();
        Assert.False(run.hint.ActiveHelping);
        Assert.False(run.hint.dottedLine.gameObject.activeSelf);
        Assert.False(run.hint.words.activeSelf);
        Assert.True(run.host.RunUntil(() => run.TimeScale == 1f, 120));
        Assert.False(run.hint.fog.activeSelf);
    }

    [Fact]
    public void PausingDuringAHintEndsItAndLeavesTheGamePaused()
    {
        run.StartQuietRun();
        run.Place(run.row.CurrentTarget, new Vector3(0f, 4f, 0f));
        Assert.True(run.host.RunUntil(() => run.hint.ActiveHelping, 60 * 11));

        run.Tap(MainRun.PauseAt);
        Assert.False(run.hint.ActiveHelping);
        Assert.False(run.hint.fog!.activeSelf);
        Assert.Equal(0f, run.TimeScale);
        // Three seconds give the ended hint time to restore its slowed clock. The scale must still
        // be 0, or the hint would have undone the pause.
        run.host.RunSeconds(3f);
        Assert.Equal(0f, run.TimeScale);
        Assert.True(run.Shown(run.game.pausedText));

        run.Tap(MainRun.PauseAt);
        Assert.Equal(1f, run.TimeScale);
        // A hint cut short by the pause still counts as given.
        Assert.Equal(1, run.hint.HelpCount);
    }

    // Message signals.

    static int? signalSeed;

    /// <summary>A seed whose planning roll for the first load of "Main 1" is a 2.</summary>
    static int SignalSeed()
    {
        // Builds a whole rig per seed and takes the first whose log lacks "Signal Neutral" as a
        // roll of 2. The result is cached, so later calls skip the search.
        for (int seed = 1; signalSeed == null && seed < 100; seed++)
        {
            using var probe = new MainRun(seed);
            if (!probe.host.LogContains("Signal Neutral")) signalSeed = seed;
        }
        return signalSeed ?? throw new InvalidOperationException("no seed rolls a 2");
    }

    [Fact]
    public void ASignalPlannedOnARollOfTwoAppearsAtASpotAndCollectingItSetsTheFoundFlag()
    {
        run.Dispose();
        // 49 is the highest index that still allows a signal; the test below uses the same seed
        // with 50.
        run = new MainRun(SignalSeed(), new SaveData { messageIndex = 49 });
        run.StartQuietRun();

        Assert.True(run.host.RunUntil(() => run.Active(PoolTags.MessageSignal) == 1, 60 * 61));
        Assert.InRange(run.Now, 10f, 60.05f);
        var signal = run.ActiveCopies(PoolTags.MessageSignal)[0];
        var at = signal.transform.position;
        Vector3[] spots = [new(-3f, 5f, 0f), new(3f, 2f, 0f), new(0f, -6f, 0f), new(-2.5f, -2f, 0f)];
        Assert.Contains(at, spots);
        Assert.Contains(run.ActiveCopies(PoolTags.CreateEnemy), effect => effect.transform.position == at);
        Assert.False(MessageData.instance!.GetMessageFound());

        run.ShipAt(at);
        // The ship was put right on the signal, so contact has to collect it within five frames.
        Assert.True(run.host.RunUntil(() => !signal.activeSelf, 5));
        Assert.True(MessageData.instance.GetMessageFound());
        Assert.Equal(1, run.host.LogCount("Collected Message"));
        Assert.Equal(at, run.ActiveCopies(PoolTags.MessageCollectedText)[0].transform.position);
    }

    [Fact]
    public void NoSignalOnceFiftyMessagesAreRevealed()
    {
        run.Dispose();
        run = new MainRun(SignalSeed(), new SaveData { messageIndex = 50 });
        run.StartQuietRun();

        // A planned signal shows up by 60 s at the latest, so 61 s without one is proof enough.
        run.host.RunSeconds(61f);
        Assert.Equal(0, run.Active(PoolTags.MessageSignal));
        // The log shows the roll was not the neutral one, so the message count is what held the
        // signal back.
        Assert.False(run.host.LogContains("Signal Neutral"));
    }
}

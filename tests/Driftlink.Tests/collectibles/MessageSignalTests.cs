/*
 * Plays out the life of a message signal: planned or not by a roll, shown at one of the given
 * spots after a wait, then collected by the ship or by a raised event. Scene picks a seed that
 * forces the wanted roll, builds the services, the saved data and then the manager, and leaves a
 * run under way one frame in. The tests move time on with the host and read the pooled signal and
 * the found flag. Scene has to run first, because it fills the fields the tests share.
 */
using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Session;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Collectibles;

public sealed class MessageSignalTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so these start empty every time and Dispose ends
    /// the one host that Scene made.
    /// </summary>
    GameHost? host;
    ObjectPool? pool;
    MessageData? data;
    readonly Transform[] spots = new Transform[3];

    public void Dispose() => host?.Dispose();

    /// <summary>A seed whose first planning roll satisfies the condition.</summary>
    static int SeedWhere(Func<int, bool> roll)
    {
        // There is no upper bound: the loop ends only when a roll satisfies the condition. The
        // search leaves GameRandom one roll on, so the seed must be handed to the host to get that
        // roll again.
        for (int seed = 1; ; seed++)
        {
            GameRandom.Seed(seed);
            if (roll(GameManager.Dice(3))) return seed;
        }
    }

    /// <summary>A play scene whose planning roll is 2 (planned) or not, with a saved message index.</summary>
    MessageSignalManager Scene(bool planned, int messageIndex = 0, int spotCount = 3)
    {
        // The forced roll holds only while the manager's Dice(3) is the first draw after seeding;
        // a draw added earlier in the setup would shift it.
        int seed = SeedWhere(r => planned ? r == 2 : r != 2);
        host = new GameHost(SceneRegistry.RegisterAll, seed);
        pool = ExtrasFixture.Services(host,
            (ExtrasFixture.Signal(), 1),
            (ExtrasFixture.Plain(PoolTags.CreateEnemy), 1),
            (ExtrasFixture.Plain(PoolTags.MessageCollectedText), 1));
        host.Build(() =>
        {
            var save = new GameObject("Save").AddComponent<GameData2>();
            save.savefileName = "Extras";
            data = new GameObject("MessageData").AddComponent<MessageData>();
        });
        // Index and flag are set before the manager exists, so it plans with them in place. The
        // flag starts as true so that a later false proves planning cleared it.
        GameData2.instance!.SetMessageIndex(messageIndex);
        data!.SetMessageFound(true);
        var manager = host.Build(() =>
        {
            var m = new GameObject("Signals").AddComponent<MessageSignalManager>();
            spots[0] = ExtrasFixture.Point("SpotA", -3f, 5f);
            spots[1] = ExtrasFixture.Point("SpotB", 3f, 2f);
            spots[2] = ExtrasFixture.Point("SpotC", 0f, -6f);
            m.signalPositions = spots[..spotCount];
            return m;
        });
        // The signal's wait counts from the run's start.
        SessionState.Current.currentGameState = GameState.Playing;
        host.Step();
        return manager;
    }

    /// <summary>
    /// Searches the pool's list, so it finds the single copy even while it is inactive.
    /// </summary>
    GameObject Signal => pool!.pooledObjects.Find(o => o.tag == PoolTags.MessageSignal)!;

    [Fact]
    public void APlannedSignalShowsUpAtASpotAfterItsWaitAndCollectingItSetsTheFoundFlag()
    {
        var manager = Scene(planned: true);
        Assert.False(data!.GetMessageFound());
        Assert.InRange(manager.deployTime, 10f, 60f);

        // Stops 0.1 s short of the wait, then runs 0.2 s, which brackets the moment of appearance.
        host!.RunSeconds(manager.deployTime - 0.1f);
        Assert.False(Signal.activeSelf);
        host.RunSeconds(0.2f);
        Assert.True(Signal.activeSelf);
        var at = Signal.transform.position;
        Assert.Contains(spots, s => s.position == at);
        var effect = pool!.pooledObjects.Find(o => o.tag == PoolTags.CreateEnemy)!;
        Assert.True(effect.activeSelf);
        Assert.Equal(at, effect.transform.position);

        var ship = ExtrasFixture.Ship(host, new Vector2(at.X, at.Y));
        host.Step(3);
        Assert.False(Signal.activeSelf);
        Assert.True(data.GetMessageFound());
        Assert.Equal(1, host.LogCount("Collected Message"));
        var text = pool.pooledObjects.Find(o => o.tag == PoolTags.MessageCollectedText)!;
        Assert.True(text.activeSelf);
        Assert.Equal(at, text.transform.position);

        // Staying on the spot collects nothing more.
        ship.transform.position += new Vector3(0.1f, 0f, 0f);
        host.Step(5);
        Assert.Equal(1, host.LogCount("Collected Message"));
    }

    [Fact]
    public void AnyOtherRollIsNeutral()
    {
        Scene(planned: false);
        Assert.Equal(1, host!.LogCount("Signal Neutral"));
        host.RunSeconds(61f);
        Assert.False(Signal.activeSelf);
        Assert.False(data!.GetMessageFound());
    }

    [Theory]
    [InlineData(49, true)]
    [InlineData(50, false)]
    [InlineData(51, false)]
    public void NoSignalOnceFiftyMessagesAreRevealed(int messageIndex, bool appears)
    {
        Scene(planned: true, messageIndex);
        // The wait is at most 60 s, so 61 s outlasts any planned signal.
        host!.RunSeconds(61f);
        Assert.Equal(appears, Signal.activeSelf);
        // The limit works silently: at 50 the signal stays away without the log line of a neutral
        // roll.
        Assert.Equal(0, host.LogCount("Signal Neutral"));
    }

    [Fact]
    public void TheWaitStandsStillWhilePausedAndOneSpotTakesEverySignal()
    {
        var manager = Scene(planned: true, spotCount: 1);
        // Leaves about 2 s of the wait. The 120 s under pause would use that up many times over if
        // paused time counted; 2.1 s of running time then completes it.
        host!.RunSeconds(manager.deployTime - 2f);
        Time.timeScale = 0f;
        EventManager.TriggerEvent(EventNames.GamePaused, new BooleanStruct(true));
        Assert.True(manager.gamePaused);
        host.RunSeconds(120f);
        Assert.False(Signal.activeSelf);
        Time.timeScale = 1f;
        host.RunSeconds(2.1f);
        Assert.True(Signal.activeSelf);
        Assert.Equal(spots[0].position, Signal.transform.position);
    }

    [Fact]
    public void TheFoundFlagIsSetOnlyByCollectionAndSurvivesALoad()
    {
        var manager = Scene(planned: true);
        host!.RunSeconds(61f);
        Assert.True(Signal.activeSelf);
        Assert.False(data!.GetMessageFound());

        // Raises the event directly, without a ship, so the flag depends on the event alone.
        EventManager.TriggerEvent(EventNames.MessageCollected, Signal);
        host.Load(SceneNames.GameEnd);
        Assert.Same(data, MessageData.instance);
        Assert.True(MessageData.instance!.GetMessageFound());
    }
}

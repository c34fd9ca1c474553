using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Collectibles;

/// <summary>
/// Decides as the play scene loads whether this run carries a message signal (one run in three, none once
/// every message has been revealed) and places it at one of the scene's spots 10 to 60 seconds into play.
/// </summary>
public sealed class MessageSignalManager : Behaviour
{
    public const int MessageCount = 50;

    /// <summary>Seconds until the signal shows up; drawn anew when a signal is planned.</summary>
    public float deployTime = 10f;
    public Transform[] signalPositions = [];
    public bool gamePaused;

    protected internal override void Awake()
    {
        this.Listen(EventNames.MessageCollected, MessageCollectedEventHandler);
        this.Listen(EventNames.GamePaused, GamePausedEventHandler);
        MessageData.instance?.SetMessageFound(false);
        int roll = GameRandom.Dice(3);
        var save = GameData2.instance;
        if (save != null && save.GetMessageIndex() >= MessageCount) return;
        if (roll != 2)
        {
            GameLog.Log("Signal Neutral");
            return;
        }
        deployTime = GameRandom.Range(10f, 60f);
        StartRoutine(DeployAfter(deployTime));
    }

    IEnumerator<Wait> DeployAfter(float seconds)
    {
        // The wait counts from the run's start, so the time spent in the menu before it changes nothing (as the
        // scene opens, the state may still be the last run's end).
        while (SessionState.CurrentGameState != GameState.Playing) yield return Wait.NextFrame;
        // Scaled time: the wait stands still while the game is paused.
        yield return Wait.Seconds(seconds);
        DeployMessageSignal();
    }

    /// <summary>Places a signal at one of the spots now.</summary>
    public void DeployMessageSignal()
    {
        if (signalPositions.Length == 0)
        {
            GameLog.Log("MessageSignalManager has no signal positions");
            return;
        }
        var spot = signalPositions[GameRandom.Range(0, signalPositions.Length)];
        if (spot == null)
        {
            GameLog.Log("MessageSignalManager has an empty signal position");
            return;
        }
        var at = spot.position;
        if (ObjectPool.Show(PoolTags.MessageSignal, at) == null) return;
        ObjectPool.Show(PoolTags.CreateEnemy, at);
    }

    public void MessageCollectedEventHandler(GameObject signal)
    {
        GameLog.Log("Collected Message");
        if (signal != null) ObjectPool.Show(PoolTags.MessageCollectedText, signal.transform.position);
        var data = MessageData.instance;
        if (data != null) data.SetMessageFound(true);
        else GameLog.Log("Message found but the scene has no MessageData");
    }

    public void GamePausedEventHandler(BooleanStruct paused) => gamePaused = paused.boolean;
}

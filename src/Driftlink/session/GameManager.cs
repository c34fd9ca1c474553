using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Session;

/// <summary>
/// Runs one play session and publishes the session-wide values: the game state, the visible world size and
/// the chosen ship's gem multiplier.
/// </summary>
public class GameManager : Behaviour
{
    public enum GameState
    {
        Start = 0,
        Playing = 1,
        End = 2,
    }

    static GameState currentGameState = GameState.Start;
    static TargetType currentTarget = TargetType.Light;
    static float height;
    static float width;
    static int gemMultiplier = 1;

    public static GameState CurrentGameState => currentGameState;
    public static TargetType Target => currentTarget;
    /// <summary>Visible world height: twice the main camera's orthographic size.</summary>
    public static float ScreenHeight => height;
    public static float ScreenWidth => width;
    /// <summary>The chosen ship's gem multiplier.</summary>
    public static int GemMultiplier => gemMultiplier;

    public readonly TargetType[] targetTypes = [TargetType.Light, TargetType.Medium, TargetType.Heavy];

    protected internal override void Awake()
    {
        var camera = Camera.main;
        if (camera != null)
        {
            height = 2f * camera.orthographicSize;
            width = height * camera.aspect;
        }
        else GameLog.Log("GameManager found no main camera");
    }

    public TargetType GetNextTarget(TargetType current)
    {
        int index = Array.IndexOf(targetTypes, current);
        currentTarget = index < 0 ? TargetType.Light : targetTypes[(index + 1) % targetTypes.Length];
        return currentTarget;
    }

    public TargetType GetPreviousTarget(TargetType current)
    {
        int index = Array.IndexOf(targetTypes, current);
        currentTarget = index < 0 ? TargetType.Light : targetTypes[(index + targetTypes.Length - 1) % targetTypes.Length];
        return currentTarget;
    }

    /// <summary>A whole number from 1 to <paramref name="diceValue"/>, both included.</summary>
    public static int Dice(int diceValue) => GameRandom.Range(1, diceValue + 1);
}

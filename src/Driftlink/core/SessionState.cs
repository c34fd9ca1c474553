using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>Where the play session stands: waiting for the start, playing, or over with the offer up.</summary>
public enum GameState
{
    Start = 0,
    Playing = 1,
    End = 2,
}

/// <summary>
/// What the play session shares with the rest of the game: its state, the class the ship targets next, the
/// visible world's size and the flying ship's gem multiplier. The session controller writes them; they
/// outlive the scene (the menu reads them after a run) and belong to the running engine.
/// </summary>
public sealed class SessionState
{
    public GameState currentGameState = GameState.Start;
    public TargetType currentTarget = TargetType.Light;
    public float height;
    public float width;
    public int gemMultiplier = 1;

    /// <summary>The running engine's values.</summary>
    public static SessionState Current => EngineState.Of<SessionState>();

    public static GameState CurrentGameState => Current.currentGameState;
    public static TargetType Target => Current.currentTarget;
    /// <summary>Visible world height: twice the main camera's orthographic size.</summary>
    public static float ScreenHeight => Current.height;
    public static float ScreenWidth => Current.width;
    /// <summary>The chosen ship's gem multiplier, 1 until a ship is chosen.</summary>
    public static int GemMultiplier => Current.gemMultiplier;
}

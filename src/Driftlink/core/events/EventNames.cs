namespace Driftlink.Core;

/// <summary>Every event name on the bus, spelled as publishers and subscribers use it.</summary>
public static class EventNames
{
    /// <summary>No payload: the ship was hit.</summary>
    public const string PlayerDied = "PlayerDied";

    /// <summary>Scene object: the destroyed asteroid.</summary>
    public const string DestroyEnemy = "DestroyEnemy";

    /// <summary>Int: points (a gem reaching its destination sends 1).</summary>
    public const string Scored = "Scored";

    /// <summary>No payload: a marker was left on a stacked asteroid.</summary>
    public const string MarkerPlaced = "MarkerPlaced";

    /// <summary>No payload: the stack reached three and was scored.</summary>
    public const string LinkComplete = "LinkComplete";

    /// <summary>No payload: an asteroid could not join the stack and the stack was cleared.</summary>
    public const string ResetNodes = "ResetNodes";

    /// <summary>BooleanStruct: paused.</summary>
    public const string GamePaused = "GamePaused";

    /// <summary>NumberStruct: dash time in seconds.</summary>
    public const string Dash = "Dash";

    /// <summary>BooleanStruct: the reward was earned.</summary>
    public const string RewardedAdFinished = "RewardedAdFinished";

    /// <summary>BooleanStruct: the plain video completed.</summary>
    public const string AdFinished = "AdFinished";

    /// <summary>Scene object: the collected message signal.</summary>
    public const string MessageCollected = "MessageCollected";

    /// <summary>BooleanStruct: the instruction panel is open.</summary>
    public const string InstructionalPanel = "InstructionalPanel";

    /// <summary>No payload: the shop panel opened.</summary>
    public const string ShopButtonPressed = "ShopButtonPressed";

    /// <summary>No payload: the player chose to rate the game.</summary>
    public const string RateGame = "RateGame";

    /// <summary>No payload: sent by an animation-event component configured with this name.</summary>
    public const string HighScoreAnimComplete = "HighScoreAnimComplete";

    /// <summary>No payload; nothing in the game sends it, scene animation events may.</summary>
    public const string PlayerOffScreen = "PlayerOffScreen";

    /// <summary>No payload; nothing in the game sends it, scene animation events may.</summary>
    public const string SwipeRight = "SwipeRight";

    /// <summary>No payload; nothing in the game sends it, scene animation events may.</summary>
    public const string SwipeLeft = "SwipeLeft";
}

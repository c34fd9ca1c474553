using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>Every event of the bus: its name, spelled as the game has always sent it, and its payload type.</summary>
public static class EventNames
{
    /// <summary>The ship was hit.</summary>
    public static readonly EventKey PlayerDied = new("PlayerDied");

    /// <summary>The destroyed asteroid.</summary>
    public static readonly EventKey<GameObject> DestroyEnemy = new("DestroyEnemy");

    /// <summary>Points (a gem reaching its destination sends 1).</summary>
    public static readonly EventKey<int> Scored = new("Scored");

    /// <summary>A marker was left on a stacked asteroid.</summary>
    public static readonly EventKey MarkerPlaced = new("MarkerPlaced");

    /// <summary>The stack reached three and was scored.</summary>
    public static readonly EventKey LinkComplete = new("LinkComplete");

    /// <summary>An asteroid could not join the stack and the stack was cleared.</summary>
    public static readonly EventKey ResetNodes = new("ResetNodes");

    /// <summary>Whether the game is now paused.</summary>
    public static readonly EventKey<BooleanStruct> GamePaused = new("GamePaused");

    /// <summary>The dash time in seconds.</summary>
    public static readonly EventKey<NumberStruct> Dash = new("Dash");

    /// <summary>Whether the reward was earned.</summary>
    public static readonly EventKey<BooleanStruct> RewardedAdFinished = new("RewardedAdFinished");

    /// <summary>Whether the plain video completed.</summary>
    public static readonly EventKey<BooleanStruct> AdFinished = new("AdFinished");

    /// <summary>The collected message signal.</summary>
    public static readonly EventKey<GameObject> MessageCollected = new("MessageCollected");

    /// <summary>Whether the instruction panel is open.</summary>
    public static readonly EventKey<BooleanStruct> InstructionalPanel = new("InstructionalPanel");

    /// <summary>The shop panel opened.</summary>
    public static readonly EventKey ShopButtonPressed = new("ShopButtonPressed");

    /// <summary>The player chose to rate the game.</summary>
    public static readonly EventKey RateGame = new("RateGame");

    /// <summary>Sent by an animation-event component configured with this key.</summary>
    public static readonly EventKey HighScoreAnimComplete = new("HighScoreAnimComplete");

    /// <summary>Nothing in the game sends it; scene animation events may.</summary>
    public static readonly EventKey PlayerOffScreen = new("PlayerOffScreen");

    /// <summary>Nothing in the game sends it; scene animation events may.</summary>
    public static readonly EventKey SwipeRight = new("SwipeRight");

    /// <summary>Nothing in the game sends it; scene animation events may.</summary>
    public static readonly EventKey SwipeLeft = new("SwipeLeft");
}

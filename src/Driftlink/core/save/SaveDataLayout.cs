/*
 * Describes the stored record for both directions: SaveDataWriter emits the class name, names and
 * kinds ahead of the values, and SaveDataReader rejects a record whose class or member names
 * differ.
 */
namespace Driftlink.Core;

/// <summary>How each member of <see cref="SaveData"/> is stored, in declaration order.</summary>
internal static class SaveDataLayout
{
    public const string ClassName = "SaveData";

    public enum Kind : byte
    {
        Int32,
        Boolean,
        /// <summary>
        /// Element type is written as Int32; the member value itself is only a reference or null.
        /// </summary>
        Int32Array,
    }

    public static readonly string[] Names =
    [
        "baseScore",
        "levelMultipliers",
        "lastScore",
        "highscore",
        "totalGems",
        "progressLevel",
        "nextLevelScore",
        "previousLevelScore",
        "selectedShipIndex",
        "tutorialsPlayed",
        "messageIndex",
        "gameSessions",
        "useGameAssist",
        "musicOn",
        "sfxOn",
        "ratedGame",
    ];

    /// <summary>
    /// Pairs with Names by index: entry 1, Int32Array, describes levelMultipliers. The writer's
    /// value order must match too.
    /// </summary>
    public static readonly Kind[] Kinds =
    [
        Kind.Int32,
        Kind.Int32Array,
        Kind.Int32,
        Kind.Int32,
        Kind.Int32,
        Kind.Int32,
        Kind.Int32,
        Kind.Int32,
        Kind.Int32,
        Kind.Int32,
        Kind.Int32,
        Kind.Int32,
        Kind.Boolean,
        Kind.Boolean,
        Kind.Boolean,
        Kind.Boolean,
    ];
}

namespace Driftlink.Core;

/// <summary>Every sound name the game plays, spelled as the sound bank looks them up.</summary>
public static class SoundNames
{
    public const string BackgroundMusic = "BackgroundMusic";
    public const string ButtonClick = "ButtonClick";
    public const string ShipMenu = "ShipMenu";
    public const string ShipAppear = "ShipAppear";
    public const string ShipDash = "ShipDash";
    public const string LaserFire = "LaserFire";
    public const string PlayerExplosion = "PlayerExplosion";
    public const string Hit = "Hit";
    public const string AsteroidExplosion = "AsteroidExplosion";
    public const string GemAppear = "GemAppear";
    public const string GemCollect = "GemCollect";
    public const string CometTelegraph = "CometTelegraph";

    /// <summary>Played by the ship-unlock animation's events: the wall sweeping in.</summary>
    public const string UnlockRise = "UnlockRise";

    /// <summary>Played by the ship-unlock animation's events: the new ship revealed.</summary>
    public const string ShipUnlock = "ShipUnlock";

    /// <summary>All names, the music first.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        BackgroundMusic,
        ButtonClick,
        ShipMenu,
        ShipAppear,
        ShipDash,
        LaserFire,
        PlayerExplosion,
        Hit,
        AsteroidExplosion,
        GemAppear,
        GemCollect,
        CometTelegraph,
        UnlockRise,
        ShipUnlock,
    ];
}

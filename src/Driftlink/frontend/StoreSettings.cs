namespace Driftlink.Frontend;

/// <summary>Identifiers of the game's store listing, fixed for each build.</summary>
public static class StoreSettings
{
    /// <summary>The app's store page, opened to rate the game and sent along with challenges.</summary>
    public const string StorePageUrl = "https://play.google.com/store/apps/details?id=com.driftlink.game";
}

namespace Driftlink.Services.Ads;

/// <summary>How a shown advert ended.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>What a placement holds when asked for its content.</summary>
public abstract class PlacementContent
{
    protected PlacementContent(string placementId) => this.placementId = placementId;

    public readonly string placementId;
}

/// <summary>Video content that can be shown.</summary>
public sealed class ShowAdPlacementContent : PlacementContent
{
    public ShowAdPlacementContent(string placementId, bool rewarded) : base(placementId) => this.rewarded = rewarded;

    public readonly bool rewarded;
}

/// <summary>A video-advert service with rewarded and plain placements.</summary>
public interface IAdvertService
{
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    /// <summary>The placement's content, or null when it has nothing to show.</summary>
    PlacementContent? GetPlacementContent(string placementId);
    /// <summary>Shows the content; <paramref name="finished"/> is called once, on the main loop.</summary>
    void Show(ShowAdPlacementContent content, Action<ShowResult> finished);
}

/// <summary>The build's advert settings: the service's game ids, seven decimal digits each.</summary>
public static class AdvertSettings
{
    public const string AndroidGameId = "3817254";
    public const string IosGameId = "3817255";
    public const string PlainPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    public static bool IsValidGameId(string? gameId)
    {
        if (gameId == null || gameId.Length != 7) return false;
        foreach (char c in gameId)
            if (c < '0' || c > '9') return false;
        return true;
    }
}

using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// Keeps the player's settings for the whole run of the game: reads them at launch, writes them once changes
/// have settled for a moment (a dragged slider writes once, not every frame) and when the game quits, and
/// takes the M key, which mutes and unmutes everything on any screen.
/// </summary>
public sealed class SettingsKeeper : Behaviour
{
    /// <summary>Seconds of real time without a change before the settings are written.</summary>
    public float settleTime = 0.5f;

    /// <summary>Seconds before a write that failed (a full disk) is tried again.</summary>
    public float retryTime = 30f;

    float sinceChange;

    public static SettingsKeeper? instance => Singleton.Of<SettingsKeeper>();

    protected internal override void Awake()
    {
        if (!Singleton.ClaimSurvivor(this)) return;
        PlayerSettings.Current.Changed += Restart;
    }

    protected internal override void OnDestroy()
    {
        if (instance != this) return;
        PlayerSettings.Current.Changed -= Restart;
        Singleton.Release(this);
    }

    protected internal override void Update()
    {
        var settings = PlayerSettings.Current;
        // A recorded run being shown presses the recording's keys: they are no player's wish to mute.
        if (Input.GetKeyDownOnEveryScreen(KeyCode.M) && Engine.Current!.Playback == null) settings.SetMuted(!settings.Muted);
        if (!settings.HasUnsavedChanges || !settings.CanWrite) return;
        sinceChange += Time.unscaledDeltaTime;
        if (sinceChange >= settleTime && !settings.Save()) sinceChange = settleTime - retryTime;
    }

    protected internal override void OnApplicationQuit() => PlayerSettings.Current.SaveIfChanged();

    void Restart() => sinceChange = 0f;
}

using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// A small line along the bottom of every screen while the game does not save (another copy owns the data
/// folder, or there is none), so the player knows before playing, or while its last save failed, saying why in a
/// few words until a later save gets through. Hidden while saving works.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    /// <summary>Longer reasons (a system's own message) are left to the log: the line holds about 54 characters.</summary>
    const int ShortReason = 31;

    public static SaveNotice? instance => Singleton.Of<SaveNotice>();

    /// <summary>What shows and hides: the line and its backing.</summary>
    public GameObject? panel;
    public UIText? message;

    string? shownFailure;

    protected internal override void Awake()
    {
        if (!Singleton.ClaimSurvivor(this)) return;
        Show();
    }

    protected internal override void OnDestroy() => Singleton.Release(this);

    /// <summary>Follows the save's failure; a string compared by reference, so a frame with no change costs nothing.</summary>
    protected internal override void Update()
    {
        var save = GameData2.instance;
        string? failure = save is not null ? save.SaveFailure : null;
        if (ReferenceEquals(failure, shownFailure)) return;
        shownFailure = failure;
        Show();
    }

    void Show()
    {
        string? notice = App.saveNotice ?? FailureNotice(shownFailure);
        if (message != null && notice != null) message.text = notice;
        panel?.SetActive(notice != null);
    }

    /// <summary>The player's line for a failed save; null while saves get through.</summary>
    public static string? FailureNotice(string? failure) => failure switch
    {
        null => null,
        { Length: > 0 and <= ShortReason } => "Not saved (" + failure + "), will retry",
        _ => "Not saved (the file cannot be written), will retry",
    };
}

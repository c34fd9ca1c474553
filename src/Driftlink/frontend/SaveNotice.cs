using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>
/// A small line along the bottom of every screen while the game does not save (another copy owns the data
/// folder, or there is none), so the player knows before playing. Hidden while saving works.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public static SaveNotice? instance => Singleton.Of<SaveNotice>();

    public UIText? message;

    protected internal override void Awake()
    {
        if (!Singleton.ClaimSurvivor(this)) return;
        string? notice = App.saveNotice;
        if (message != null && notice != null) message.text = notice;
        gameObject.SetActive(notice != null);
    }

    protected internal override void OnDestroy() => Singleton.Release(this);
}

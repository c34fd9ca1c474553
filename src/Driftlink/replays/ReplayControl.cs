using Driftlink.Platform;

namespace Driftlink.Replays;

/// <summary>
/// A results screen's REPLAY control: shows the last run (or the best) in the play scene and comes back to this
/// screen after. Hidden when there is no recording this build can show.
/// </summary>
public sealed class ReplayControl : Behaviour
{
    /// <summary>The best run instead of the last.</summary>
    public bool best;
    /// <summary>The screen the replay comes back to.</summary>
    public string returnTo = "";
    /// <summary>Makes what the replay shows over the play scene.</summary>
    public Func<ReplayHud?> buildHud = static () => null;

    byte[]? recording;

    protected internal override void Start()
    {
        recording = best ? ReplayFiles.Best() : ReplayFiles.Last();
        if (!ReplayWatch.CanWatch(recording)) gameObject.SetActive(false);
    }

    /// <summary>The control's press handler.</summary>
    public void Watch()
    {
        if (recording == null) return;
        ReplayWatch.Watch(recording, returnTo, buildHud);
    }
}

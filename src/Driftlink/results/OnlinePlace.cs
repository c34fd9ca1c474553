using Driftlink.Platform;
using Driftlink.Services.GameServices;
using Driftlink.Services.GameServices.Online;

namespace Driftlink.Results;

/// <summary>
/// The online board's line on the results: where the last run stands there, that it is on its way, or that it
/// counts on this machine's board only. Hidden while the game has no board or nothing to say; on the results'
/// own canvas, so the panels opened over the results cover it.
/// </summary>
public sealed class OnlinePlace : Behaviour
{
    public UIText? line;

    protected internal override void Update()
    {
        if (line == null) return;
        string note = GameServicesController.instance?.client is OnlineGameServicesClient online ? online.PlaceNote : "";
        if (!ReferenceEquals(line.text, note)) line.text = note;
        line.gameObject.SetActive(note.Length > 0);
    }
}

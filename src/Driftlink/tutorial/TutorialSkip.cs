using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Tutorial;

/// <summary>The back key skips the tutorial, whether or not an instruction picture is open (it is the device's back key).</summary>
public sealed class TutorialSkip : Behaviour
{
    public TutorialManager tutorial = null!;

    protected internal override void Update()
    {
        var input = InputManager.instance;
        if (input != null && input.Esacpe()) tutorial.Skip();
    }
}

using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// A run asked for from the screens after a run: the play scene, loaded next, starts it at once instead of
/// waiting on its menu.
/// </summary>
public static class PlayAgain
{
    sealed class Asked
    {
        public bool asked;
    }

    /// <summary>Asks the next play scene to start a run as it opens.</summary>
    public static void Ask() => EngineState.Of<Asked>().asked = true;

    /// <summary>Whether a run was asked for; answers true once per ask.</summary>
    public static bool Take()
    {
        var state = EngineState.Of<Asked>();
        bool asked = state.asked;
        state.asked = false;
        return asked;
    }
}

using Driftlink.Platform;

namespace Driftlink.Tests.Rigs;

internal static class SignInAnswers
{
    /// <summary>
    /// Runs the app's first frame with the back key down: the sign-in asked for on that frame is answered
    /// "not now" in it, as a player in a hurry would, and the scene goes on frame for frame as without it.
    /// </summary>
    public static void StepDecliningSignIn(this GameHost host) => host.PressKey(KeyCode.Escape).Step();
}

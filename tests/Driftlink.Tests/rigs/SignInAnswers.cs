using Driftlink.Platform;
using Driftlink.Services.GameServices;

namespace Driftlink.Tests.Rigs;

internal static class SignInAnswers
{
    /// <summary>
    /// Runs the scene's first frame; in a scene that asks to sign in (the menu, the tutorial) with the back key
    /// down, so the question asked on that frame is answered "not now" in it, as a player in a hurry would, and
    /// the scene goes on frame for frame as without it.
    /// </summary>
    public static void StepDecliningSignIn(this GameHost host)
    {
        if (host.Find<SignInPrompt>() != null) host.PressKey(KeyCode.Escape);
        host.Step();
    }
}

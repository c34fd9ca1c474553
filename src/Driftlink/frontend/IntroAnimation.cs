using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>The intro animation's way out: its closing event starts the next scene loading.</summary>
public sealed class IntroAnimation : Behaviour
{
    public string transitionScene = SceneNames.SplashScreen;

    /// <summary>Loads <see cref="transitionScene"/> in the background; the scene changes when the load completes.</summary>
    // "SceneTranstion" is spelled as the game's own names have it.
    public void SceneTranstion() => Scene.LoadInBackground(transitionScene);
}

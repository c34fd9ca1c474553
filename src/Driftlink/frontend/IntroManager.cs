using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>Leaves the intro for the loading scene when the scene asks.</summary>
public sealed class IntroManager : Behaviour
{
    public void SceneTransition() => Scene.Load(SceneNames.SplashScreen);
}

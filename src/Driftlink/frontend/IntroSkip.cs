using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>A press anywhere skips the intro straight to the loading scene.</summary>
public sealed class IntroSkip : Behaviour
{
    protected internal override void Update()
    {
        if (Input.GetMouseButtonDown(0)) Scene.Load(SceneNames.SplashScreen);
    }
}

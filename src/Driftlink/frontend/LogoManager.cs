using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>Shows the logo scene for a while, then moves on.</summary>
public sealed class LogoManager : Behaviour
{
    public float waitTime = 3f;
    public string nextScene = SceneNames.SplashScreen;

    protected internal override void Start() => StartRoutine(LoadNextScene());

    IEnumerator<Wait> LoadNextScene()
    {
        yield return Wait.Seconds(waitTime);
        Scene.Load(nextScene);
    }
}

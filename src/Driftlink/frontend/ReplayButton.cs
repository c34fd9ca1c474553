using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>A control that clicks and loads the scene it is bound with.</summary>
public sealed class ReplayButton : Behaviour
{
    public void PlayGameScene(string sceneName)
    {
        MenuSound.Click();
        Scene.Load(sceneName);
    }
}

using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>The back key in the shell menu asks whether to quit; the exit panel's controls, or the key again, answer.</summary>
public sealed class ShellMenuManager : Behaviour
{
    public GameObject exitPanel = null!;

    protected internal override void Awake() => ModalPanel.Answer(exitPanel, this);

    protected internal override void Start() => exitPanel.SetActive(false);

    protected internal override void Update()
    {
        // Only in the menu: during a run the same key pauses.
        if (SessionState.CurrentGameState != GameState.Start || !Input.backDown) return;
        Input.UseBack();
        // A second press answers the question the first one asked: stay.
        if (exitPanel.activeSelf)
        {
            CloseExitPanel();
            return;
        }
        exitPanel.SetActive(true);
        GameLog.Log("Tried to exit");
    }

    public void CloseExitPanel()
    {
        MenuSound.Click();
        exitPanel?.SetActive(false);
    }

    public void ExitGame()
    {
        exitPanel?.SetActive(false);
        App.Quit();
    }
}

using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>Opens and closes the menu's settings panel and its credits panel.</summary>
public sealed class SettingsController : Behaviour
{
    public GameObject? settingsPanel;
    public GameObject? creditsPanel;
    /// <summary>The menu's start control, hidden while the settings are open.</summary>
    public Button? startButton;

    bool startWasShown = true;

    protected internal override void Awake()
    {
        ModalPanel.Answer(settingsPanel, this);
        ModalPanel.Answer(creditsPanel, this);
        if (settingsPanel == null) GameLog.Log("SettingsController has no settings panel");
        else settingsPanel.SetActive(false);
    }

    /// <summary>The back key closes the panel that is open, and goes no further.</summary>
    protected internal override void Update()
    {
        if (!Input.backDown) return;
        if (creditsPanel != null && creditsPanel.activeSelf)
        {
            Input.UseBack();
            ActivateCreditsPanel(false);
        }
        else if (settingsPanel != null && settingsPanel.activeSelf)
        {
            Input.UseBack();
            ActivateSettingsPanel(false);
        }
    }

    public void ActivateSettingsPanel(bool activate)
    {
        MenuSound.Click();
        // Opened from the pause screen the start control is already hidden, and stays so.
        if (activate) startWasShown = startButton != null && startButton.gameObject.activeSelf;
        if (startButton != null) startButton.gameObject.SetActive(!activate && startWasShown);
        if (settingsPanel != null) settingsPanel.SetActive(activate);
    }

    public void ActivateCreditsPanel(bool activate)
    {
        if (activate)
        {
            if (creditsPanel != null) creditsPanel.SetActive(true);
            if (settingsPanel != null) settingsPanel.SetActive(false);
            return;
        }
        MenuSound.Click();
        if (creditsPanel != null) creditsPanel.SetActive(false);
        // Back where the settings were opened: without this the menu would have no start control until the
        // settings were opened and closed again.
        if (startButton != null) startButton.gameObject.SetActive(startWasShown);
    }
}

using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>
/// Opens and closes the settings panel and its credits and keys panels. <see cref="ActivateSettingsPanel"/> with
/// true opens the settings from anywhere the scene shows them (the menu, the pause screen); closing them shows
/// again what they hid.
/// </summary>
public sealed class SettingsController : Behaviour
{
    public GameObject settingsPanel = null!;
    public GameObject creditsPanel = null!;
    public GameObject? keysPanel;
    /// <summary>The menu's start control, hidden while the settings are open.</summary>
    public Button? startButton;

    /// <summary>Whether the start control was shown when the settings opened (it stays hidden over a paused run).</summary>
    bool startWasShown = true;

    protected internal override void Awake()
    {
        ModalPanel.Answer(settingsPanel, this);
        ModalPanel.Answer(creditsPanel, this);
        ModalPanel.Answer(keysPanel, this);
        settingsPanel.SetActive(false);
    }

    /// <summary>The back key closes the panel that is open, and goes no further.</summary>
    protected internal override void Update()
    {
        if (!Input.backDown) return;
        // While a key is being chosen, Escape is a key like any other.
        if (keysPanel != null && keysPanel.activeSelf && keysPanel.GetComponent<KeyBindingPanel>() is { isCapturing: true }) return;
        if (keysPanel != null && keysPanel.activeSelf)
        {
            Input.UseBack();
            ActivateKeysPanel(false);
        }
        else if (creditsPanel.activeSelf)
        {
            Input.UseBack();
            ActivateCreditsPanel(false);
        }
        else if (settingsPanel.activeSelf)
        {
            Input.UseBack();
            ActivateSettingsPanel(false);
        }
    }

    public void ActivateSettingsPanel(bool activate)
    {
        MenuSound.Click();
        if (startButton != null)
        {
            bool open = settingsPanel.activeSelf;
            if (activate && !open) startWasShown = startButton.gameObject.activeSelf;
            startButton.gameObject.SetActive(!activate && startWasShown);
        }
        settingsPanel.SetActive(activate);
    }

    /// <summary>With true: the keys panel instead of the settings; with false: back to the settings.</summary>
    public void ActivateKeysPanel(bool activate)
    {
        MenuSound.Click();
        if (keysPanel != null) keysPanel.SetActive(activate);
        settingsPanel.SetActive(!activate);
    }

    public void ActivateCreditsPanel(bool activate)
    {
        if (activate)
        {
            creditsPanel.SetActive(true);
            settingsPanel.SetActive(false);
            return;
        }
        MenuSound.Click();
        creditsPanel.SetActive(false);
        // Back where the settings were opened: without this the menu would have no start control until the
        // settings were opened and closed again.
        if (startButton != null) startButton.gameObject.SetActive(startWasShown);
    }
}

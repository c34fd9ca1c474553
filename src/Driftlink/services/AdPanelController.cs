using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Services;

/// <summary>
/// The continue offer's view: its countdown, its gem amount, its play control, its "no thanks" control and a
/// status line that says what the offer is waiting for. The controls take presses only a moment after the
/// panel shows, so a tap meant for the ship lands on neither. Once they answer, the back key declines.
/// </summary>
public sealed class AdPanelController : Behaviour
{
    /// <summary>Seconds of real time after the panel shows before its controls answer.</summary>
    public float armTime = 0.6f;
    public Button declineButton = null!;
    float shownFor;
    public int gemValue = 20;
    public int timeCounterValue = 5;
    public UIText? gemValueText;
    public UIText timeCounterText = null!;
    public Button playButton = null!;
    /// <summary>The line under the title: the offer's hint, or a notice about the video.</summary>
    public UIText statusText = null!;
    public Color noticeColour = Color.FromHex(0xFFC94A);
    string hint = "";
    Color hintColour;
    bool noticeShown;

    protected internal override void OnEnable()
    {
        shownFor = 0f;
        SetArmed(armTime <= 0f);
        ClearStatus();
    }

    /// <summary>Shows a notice in place of the hint until the panel next shows or the notice is cleared.</summary>
    public void SetStatus(string notice)
    {
        if (!noticeShown)
        {
            hint = statusText.text;
            hintColour = statusText.color;
            noticeShown = true;
        }
        statusText.text = notice;
        statusText.color = noticeColour;
    }

    public void ClearStatus()
    {
        if (!noticeShown) return;
        statusText.text = hint;
        statusText.color = hintColour;
        noticeShown = false;
    }

    public string Status => statusText.text;

    protected internal override void Update()
    {
        if (shownFor >= armTime)
        {
            if (Input.backDown) declineButton.Click();
            return;
        }
        shownFor += Time.unscaledDeltaTime;
        if (shownFor >= armTime) SetArmed(true);
    }

    void SetArmed(bool armed)
    {
        playButton.interactable = armed;
        declineButton.interactable = armed;
    }

    public void SetTimeCounterValue(int value)
    {
        timeCounterText.text = NumberText.Of(value);
    }

    public void SetGemValue(int value)
    {
        if (gemValueText != null) gemValueText.text = NumberText.Of(value);
    }

    public int GetGemValue() => gemValue;
    public int GetTimeValue() => timeCounterValue;

    public void SetButtonListener(Action action)
    {
        playButton.AddListener(action);
    }

    public void SetDeclineListener(Action action) => declineButton.AddListener(action);
}

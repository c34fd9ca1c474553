using Driftlink.Platform;
using Driftlink.Session;

namespace Driftlink.Services;

/// <summary>The continue offer's view: its countdown, its gem amount and its play control.</summary>
public sealed class AdPanelController : Behaviour
{
    public int gemValue = 20;
    public int timeCounterValue = 5;
    public UIText? gemValueText;
    public UIText? timeCounterText;
    public Button? playButton;

    public void SetTimeCounterValue(int value)
    {
        if (timeCounterText != null) timeCounterText.text = NumberText.Of(value);
    }

    public void SetGemValue(int value)
    {
        if (gemValueText != null) gemValueText.text = NumberText.Of(value);
    }

    public int GetGemValue() => gemValue;
    public int GetTimeValue() => timeCounterValue;

    public void SetButtonListener(Action action)
    {
        if (playButton == null)
        {
            GameLog.Log("AdPanelController has no play button");
            return;
        }
        playButton.AddListener(action);
    }
}

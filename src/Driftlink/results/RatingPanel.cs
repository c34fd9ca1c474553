using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Services.Sharing;

namespace Driftlink.Results;

/// <summary>
/// The rating prompt: opens the game's page (an address the settings name, never a made-up one) and remembers
/// that the player rated. With no page, or no program on the machine that opens it, a notice thanks the player
/// and, when there is a page, says where it is.
/// </summary>
public sealed class RatingPanel : Behaviour
{
    public const string ThanksText = "Thank you for rating Driftlink!";
    public const string NoOpenerText = "No program here opens web pages. Driftlink's page is at\n";

    /// <summary>Shows the thanks, or where the page is; it outlives the hidden panel.</summary>
    public Notice? notice;

    public void RateGame()
    {
        MenuSound.Click();
        string page = PlayerSettings.Current.PageAddress;
        if (page.Length == 0) notice?.Show(ThanksText, Notice.LongDuration);
        else if (!App.OpenURL(page)) notice?.Show(NoOpenerText + page, Notice.LongDuration * 2f);
        var save = GameData2.instance;
        if (save != null)
        {
            save.SetRatedGame(true);
            save.Save();
        }
        else
        {
            GameLog.Log("RatingPanel found no save data; the rating is not kept");
        }

        EventManager.TriggerEvent(EventNames.RateGame);
        gameObject.SetActive(false);
    }

    public void ClosePanel()
    {
        MenuSound.Click();
        gameObject.SetActive(false);
    }
}

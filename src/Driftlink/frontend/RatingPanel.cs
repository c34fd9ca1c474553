using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>The rating prompt: sends the player to the store page and remembers that they went.</summary>
public sealed class RatingPanel : Behaviour
{
    public void RateGame()
    {
        MenuSound.Click();
        App.OpenURL(StoreSettings.StorePageUrl);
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

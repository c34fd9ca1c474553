using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Results;

namespace Driftlink.Frontend;

/// <summary>
/// The menu's view of the player's progress, under the best: the level reached and its bar, with the gems into
/// the level and its size written beside it as the results show them; once every ship is unlocked, says so.
/// </summary>
public sealed class MenuProgress : Behaviour
{
    public UIText levelText = null!;
    public Slider bar = null!;
    public UIText valueText = null!;
    /// <summary>The menu's ship shop: cards up to the level reached are open, the chosen one framed.</summary>
    public ShopContoller shop = null!;

    protected internal override void Start()
    {
        var save = GameData2.instance;
        if (save == null)
        {
            GameLog.Log("MenuProgress found no GameData2");
            return;
        }
        shop.SetShipUnlocking(save.GetProgressLevel());
        shop.ShowSelected(save.GetSelectedShipIndex());
        var thresholds = EndGame.Thresholds(save);
        if (thresholds.Length == 0) return;
        int total = save.GetTotalGems();
        levelText.text = "LEVEL " + NumberText.Of(save.GetProgressLevel());
        if (total >= thresholds[^1])
        {
            bar.gameObject.SetActive(false);
            valueText.text = "every ship unlocked";
            return;
        }
        int index = LevelCountUp.LevelIndex(thresholds, total);
        int start = index == 0 ? 0 : thresholds[index - 1];
        int size = thresholds[index] - start;
        bar.value = size > 0 ? (float)(total - start) / size : 1f;
        valueText.text = NumberText.Of(total - start) + " / " + NumberText.Of(size) + " to the next ship";
    }
}

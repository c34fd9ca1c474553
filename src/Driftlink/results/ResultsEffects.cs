using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Results;

/// <summary>The two moments both results controllers play: a ship unlock and a message fading in.</summary>
public static class ResultsEffects
{
    /// <summary>Plays the pooled unlock animation dressed as this ship, at the origin, and shows the star.</summary>
    public static void PlayShipUnlock(int shipIndex, GameObject? unlockStar)
    {
        var wall = ObjectPool.Take(PoolTags.Wall);
        if (wall != null)
        {
            wall.GetComponent<ShipUnlockAnimation>()?.SetShipIndex(shipIndex);
            wall.transform.position = Vector3.Zero;
            wall.SetActive(true);
        }
        unlockStar?.SetActive(true);
    }

    /// <summary>Writes the line and fades it in from clear to white over the reveal time.</summary>
    // "revalTime" is spelled as the game's own names have it.
    public static IEnumerator<Wait> Reveal(UIText messageText, string line, float revalTime)
    {
        messageText.color = Color.white.WithAlpha(0f);
        messageText.text = line;
        float t = 0f;
        while (t < revalTime)
        {
            messageText.color = Color.white.WithAlpha(t / revalTime);
            yield return Wait.NextFrame;
            t += Time.deltaTime;
        }
        messageText.color = Color.white;
    }
}

using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// The floating-text routine: every frame moves the object from start toward end and fades the text or sprite
/// from alpha 1 to 0 (keeping its red, green and blue), in scaled time; at the end it switches the object off.
/// </summary>
internal static class RiseAndFade
{
    public static IEnumerator<Wait> Run(Transform transform, Vector3 start, Vector3 end, float duration,
        WorldText? text, SpriteRenderer? sprite, Color colour)
    {
        float c = 0f;
        while (true)
        {
            if (c >= duration)
            {
                transform.gameObject.SetActive(false);
                yield break;
            }
            float t = c / duration;
            transform.position = Vector3.Lerp(start, end, t);
            var faded = colour.WithAlpha(1f - t);
            if (text is not null) text.color = faded;
            if (sprite is not null) sprite.color = faded;
            yield return Wait.NextFrame;
            c += Time.deltaTime;
        }
    }
}

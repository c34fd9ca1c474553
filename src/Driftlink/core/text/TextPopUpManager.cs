using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// The scene's entry point for floating texts, taken from the pool's "TextPopUp" copies. Texts that come in a
/// burst at nearly the same spot are stacked a line apart, so each one reads.
/// </summary>
public sealed class TextPopUpManager : Behaviour
{
    public static TextPopUpManager? instance;

    /// <summary>Texts this close in time (seconds of real time) and place (world units) form one burst.</summary>
    public float burstTime = 0.3f, burstDistance = 1.2f;
    /// <summary>The step between the lines of a burst, in world units, and the lines before it wraps.</summary>
    public float lineStep = 0.42f;
    public int burstLines = 5;

    Vector3 burstAt;
    float lastSpawn = float.MinValue;
    int burstIndex;

    protected internal override void Awake() => Singleton.Claim(ref instance, this);

    protected internal override void OnDestroy() => Singleton.Release(ref instance, this);

    /// <summary>Shows a text at a point; it rises and fades over the fade time. Does nothing when no copy is free.</summary>
    public void SpawnText(Vector3 position, string text, int fontSize, float fadeTime)
    {
        var pool = ObjectPool.instance;
        if (pool is null || !pool.IsAlive)
        {
            GameLog.Log("No ObjectPool for text pop-ups");
            return;
        }
        var obj = pool.GetObject(PoolTags.TextPopUp);
        if (obj is null) return;
        var popUp = obj.GetComponent<TextPopUp>();
        obj.transform.position = InBurst(position);
        obj.SetActive(true);
        if (popUp is null)
        {
            GameLog.Log("TextPopUp copy " + obj.name + " has no TextPopUp");
            return;
        }
        popUp.SetText(text);
        popUp.SetFontSize(fontSize);
        popUp.FadeOut(fadeTime);
    }

    /// <summary>Where a text goes: at its point, or stepped above the last one of the burst it joins.</summary>
    Vector3 InBurst(Vector3 position)
    {
        float now = Time.unscaledTime;
        bool joins = now - lastSpawn <= burstTime && Vector3.Distance(position, burstAt) <= burstDistance;
        lastSpawn = now;
        if (!joins)
        {
            burstAt = position;
            burstIndex = 0;
            return position;
        }
        burstIndex = (burstIndex + 1) % Math.Max(1, burstLines);
        // Alternate sides a little, so neighbouring lines do not line up into one column.
        float side = (burstIndex & 1) == 0 ? -0.18f : 0.18f;
        return burstAt + new Vector3(burstIndex == 0 ? 0f : side, burstIndex * lineStep, 0f);
    }
}

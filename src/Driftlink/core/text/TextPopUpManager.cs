using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>The scene's entry point for floating texts, taken from the pool's "TextPopUp" copies.</summary>
public sealed class TextPopUpManager : Behaviour
{
    public static TextPopUpManager? instance;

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
        obj.transform.position = position;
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
}

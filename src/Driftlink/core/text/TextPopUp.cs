using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>The pooled floating text: shows a string, then rises 10 units and fades out over a given time.</summary>
public sealed class TextPopUp : Behaviour
{
    const float RiseDistance = 10f;

    public WorldText text = null!;
    /// <summary>Only its alpha changes while fading.</summary>
    public Color colour = Color.white;
    public Vector3 startPos;
    public Vector3 endPos;
    /// <summary>World units of line height per font-size point.</summary>
    public float fontScale = 0.05f;

    RiseAndFade fade;

    public void SetText(string value)
    {
        text.text = value ?? "";
    }

    public void SetFontSize(int size)
    {
        text.fontSize = size * fontScale;
    }

    /// <summary>Rises and fades over this many seconds from where it stands, then switches itself off.</summary>
    public void FadeOut(float waitTime)
    {
        startPos = transform.position;
        endPos = startPos + new Vector3(0f, RiseDistance, 0f);
        fade.Begin(transform, startPos, endPos, waitTime, colour, text, null);
    }

    protected internal override void Update() => fade.Step(transform, text, null);

    protected internal override void OnDisable() => fade.Stop();
}

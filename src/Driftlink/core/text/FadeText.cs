using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>A sprite text that rises and fades by itself every time its object is enabled, then switches it off.</summary>
public sealed class FadeText : Behaviour
{
    public float distance = 5f;
    public float fadeTime = 2f;
    public Vector3 startPos;
    public Vector3 endPos;
    public SpriteRenderer? spriteRenderer;
    public Color colour = Color.white;

    RiseAndFade fade;

    protected internal override void OnEnable()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null) colour = spriteRenderer.color;
        startPos = transform.position;
        endPos = startPos + new Vector3(0f, distance, 0f);
        fade.Begin(transform, startPos, endPos, fadeTime, colour, null, spriteRenderer);
    }

    protected internal override void Update() => fade.Step(transform, null, spriteRenderer);

    protected internal override void OnDisable() => fade.Stop();
}

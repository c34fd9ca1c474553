using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Content;

/// <summary>
/// A one-shot effect on the interface: its core image swells and fades while its sparks fly outward along
/// their starting directions and fade; then it switches itself off (back to the pool).
/// </summary>
public sealed class UiBurst : Behaviour
{
    public UIImage? core;
    public UIImage[] sparks = [];
    public float lifetime = 0.9f;
    /// <summary>How far the sparks fly, in reference pixels.</summary>
    public float distance = 160f;
    public float coreFrom = 0.6f, coreTo = 1.5f;

    Vector2 coreSize;
    Vector3[] directions = [];
    float age;

    protected internal override void Awake()
    {
        if (core != null) coreSize = core.size;
        directions = new Vector3[sparks.Length];
        for (int i = 0; i < sparks.Length; i++)
        {
            var p = sparks[i].transform.localPosition;
            float length = MathF.Sqrt(p.X * p.X + p.Y * p.Y);
            directions[i] = length > 0f ? p / length : Vector3.UnitY;
        }
    }

    protected internal override void OnEnable()
    {
        age = 0f;
        Apply(0f);
    }

    protected internal override void Update()
    {
        age += Time.unscaledDeltaTime;
        float t = lifetime > 0f ? Mathf.Clamp01(age / lifetime) : 1f;
        Apply(t);
        if (t >= 1f) gameObject.SetActive(false);
    }

    void Apply(float t)
    {
        float e = Mathf.EaseOut(t);
        if (core != null)
        {
            core.size = coreSize * Mathf.LerpUnclamped(coreFrom, coreTo, e);
            core.color = core.color.WithAlpha(1f - t * t);
        }
        for (int i = 0; i < sparks.Length; i++)
        {
            sparks[i].transform.localPosition = directions[i] * (20f + distance * e);
            sparks[i].color = sparks[i].color.WithAlpha(1f - t);
        }
    }
}

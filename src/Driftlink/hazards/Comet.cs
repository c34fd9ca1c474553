using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Hazards;

/// <summary>
/// A pooled comet: shows its lane as a line fading in for the warning time, then crosses it trailing a
/// streak, and goes back to the pool a second after it arrives. Everything runs on scaled time.
/// A crossing comet travels most of a unit per frame, so besides its head it carries a hit box over the
/// stretch of lane its head crossed since the last physics step tested it; without it a small comet could pass
/// through the ship between two steps. Nothing behind that stretch is in the box. The comet faces along its lane.
/// </summary>
public sealed class Comet : Behaviour
{
    const float LingerTime = 1f;

    enum Phase : byte { Idle, Preview, Crossing, Arrived }

    public Vector3 startPos, endPos;
    /// <summary>Seconds the crossing takes (0.1 to 10).</summary>
    public float lerpTime = 2f;
    public float timeCounter;
    public bool activate;
    public LineRenderer line = null!;
    public TrailRenderer trail = null!;
    public Color lineColour = Color.white;
    /// <summary>Seconds the lane preview shows when no warning time is given.</summary>
    public float warningTime = 1f;

    Phase phase;
    CircleCollider2D? head;
    BoxCollider2D? streak;
    // The head as the last physics step found it, and the step count of that step.
    Vector3 testedHead, lastHead;
    int lastStep;
    float previewCounter;
    long previewStartFrame;
    float previewTime;
    float lingerCounter;

    protected internal override void Awake()
    {
        line.SetPositionCount(2);
        head = GetComponent<CircleCollider2D>();
        streak = GetComponent<BoxCollider2D>() ?? gameObject.AddComponent<BoxCollider2D>();
        streak.enabled = false;
    }

    protected internal override void OnEnable()
    {
        // A reused comet starts without its streak; Activate has set the lane before enabling it.
        if (phase != Phase.Crossing) trail.enabled = false;
    }

    protected internal override void OnDisable()
    {
        phase = Phase.Idle;
        activate = false;
        timeCounter = 0f;
        if (streak != null) streak.enabled = false;
    }

    public void Activate(Vector3 startPos, Vector3 endPos) => Activate(startPos, endPos, warningTime);

    public void Activate(Vector3 startPos, Vector3 endPos, float warningTime)
    {
        this.startPos = startPos;
        this.endPos = endPos;
        line.SetPosition(0, startPos);
        line.SetPosition(1, endPos);
        line.startColor = lineColour;
        line.endColor = lineColour;
        transform.position = startPos;
        var direction = endPos - startPos;
        if (direction.X != 0f || direction.Y != 0f) transform.rotation = Mathf.Angle(new Vector2(direction.X, direction.Y));
        activate = false;
        timeCounter = 0f;
        previewTime = warningTime;
        previewCounter = 0f;
        previewStartFrame = Time.frameCount;
        phase = Phase.Preview;
        gameObject.SetActive(true);
        SetLineAlpha(0f);
        if (previewTime <= 0f) BeginCrossing();
    }

    public void SetLerpTime(float time) => lerpTime = time;
    public float GetLerpTime() => lerpTime;
    public void SetWarningTime(float time) => warningTime = time;

    public void SetScale(float scale)
    {
        transform.localScale = new Vector3(scale, scale, 0f);
        trail.startWidth = scale;
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        switch (phase)
        {
            case Phase.Preview:
                // The preview counts from the frame after the launch.
                if (Time.frameCount == previewStartFrame) break;
                previewCounter += dt;
                if (previewCounter < previewTime) SetLineAlpha(previewCounter / previewTime);
                else BeginCrossing();
                break;
            case Phase.Crossing:
                timeCounter += dt;
                if (timeCounter > lerpTime)
                {
                    timeCounter = 0f;
                    activate = false;
                    // The streak stops growing and fades out behind the comet.
                    trail.emitting = false;
                    if (streak != null) streak.enabled = false;
                    lingerCounter = 0f;
                    phase = Phase.Arrived;
                }
                else
                {
                    var at = Mathf.LerpUnclamped(startPos, endPos, timeCounter / lerpTime);
                    transform.position = at;
                    // A step since the last frame has tested the lane up to where the head was then.
                    int step = Physics2D.stepCount;
                    if (step != lastStep)
                    {
                        lastStep = step;
                        testedHead = lastHead;
                    }
                    StretchStreak(testedHead, at);
                    lastHead = at;
                }
                break;
            case Phase.Arrived:
                lingerCounter += dt;
                if (lingerCounter + 1e-5f >= LingerTime) gameObject.SetActive(false);
                break;
        }
    }

    void BeginCrossing()
    {
        SetLineAlpha(0f);
        trail.Clear();
        trail.emitting = true;
        trail.enabled = true;
        activate = true;
        phase = Phase.Crossing;
        testedHead = lastHead = startPos;
        lastStep = Physics2D.stepCount;
        if (streak != null)
        {
            StretchStreak(startPos, startPos);
            streak.enabled = true;
        }
    }

    /// <summary>Lays the hit box from a point behind the comet up to its head, as wide as the head.</summary>
    void StretchStreak(Vector3 from, Vector3 to)
    {
        if (streak == null) return;
        float scale = transform.localScale.X;
        if (scale <= 0f) scale = 1f;
        float length = Vector3.Distance(from, to) / scale;
        float width = head != null ? head.radius * 2f : 1f;
        streak.size = new Vector2(length, width);
        streak.offset = new Vector2(-length * 0.5f, 0f);
    }

    void SetLineAlpha(float alpha)
    {
        var c = lineColour.WithAlpha(alpha);
        line.startColor = c;
        line.endColor = c;
    }
}

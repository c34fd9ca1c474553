using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Collectibles;

/// <summary>
/// A pooled gem: waits where it was placed until the ship touches it (or is told to move), then flies on a
/// <see cref="Glide"/> to its end point and publishes "Scored" with 1 on arrival. Unlike most glides, a paused
/// frame does not speed it up, so a gem in flight goes on after a pause as it was.
/// </summary>
public sealed class Gem : Behaviour
{
    public Vector3 startPos;
    public Vector3 endPos;
    /// <summary>Progress units of a full flight.</summary>
    public float lerpTime = 5f;
    public float timeCounter;
    public float speedMultiplier;
    public Vector3 pos;
    public bool move;
    public bool collected;

    public bool Move => move;

    protected internal override void OnEnable()
    {
        startPos = transform.position;
        endPos = Vector3.Zero;
        move = false;
        collected = false;
        // A gem switched off mid-flight starts its next flight from the beginning.
        timeCounter = 0f;
        speedMultiplier = 0f;
        AudioManager.Play(SoundNames.GemAppear);
    }

    public void MoveTo(Vector3 position) => endPos = position;

    public void SetMove(bool move) => this.move = move;

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        if (collected || other.tag != ObjectTags.Player) return;
        AudioManager.Play(SoundNames.GemCollect);
        move = true;
        collected = true;
        var popUps = TextPopUpManager.instance;
        // Gems flown through together add up on one "+n", which reads where a stack of "+1"s would not.
        if (popUps != null) popUps.SpawnTally(transform.position, SessionState.GemMultiplier, 10, 2f);
    }

    protected internal override void Update()
    {
        if (!move) return;
        Glide.Advance(ref timeCounter, ref speedMultiplier, Time.deltaTime, GlideFrames.Running);
        if (timeCounter > lerpTime)
        {
            timeCounter = 0f;
            speedMultiplier = 0f;
            gameObject.SetActive(false);
            EventManager.TriggerEvent(EventNames.Scored, 1);
            return;
        }
        pos = Vector3.Lerp(startPos, endPos, timeCounter / lerpTime);
        transform.position = pos;
    }
}

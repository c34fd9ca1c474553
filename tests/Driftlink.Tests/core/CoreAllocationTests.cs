/*
 * Measures that frames of the core services allocate no managed memory once they are running. The
 * test builds a scene with input, bus, audio, pool, texts and moving objects, and a Player that
 * calls the services in each Update. Setup and eleven frames come before the first reading, so
 * one-time allocations stay out of the count.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Tests.Core;

public class CoreAllocationTests
{
    /// <summary>Uses the services every frame the way play does: pool query, an event, a sound, the gestures.</summary>
    sealed class Player : Behaviour
    {
        public int scored, swipes, active;
        /// <summary>
        /// Kept in a field because turning a method into a delegate creates an object; the same one
        /// serves to subscribe and to unsubscribe.
        /// </summary>
        EventManager.IntDelegate? onScored;

        void Scored(int points) => scored += points;

        protected internal override void OnEnable()
        {
            onScored = Scored;
            EventManager.StartListening(EventNames.Scored, onScored);
        }

        protected internal override void OnDisable() => EventManager.StopListening(EventNames.Scored, onScored!);

        protected internal override void Update()
        {
            if (ObjectPool.instance!.IsActiveInHierarchy(PoolTags.Bullet)) active++;
            EventManager.TriggerEvent(EventNames.Scored, 1);
            AudioManager.instance!.PlayAudio(SoundNames.Hit);
            if (InputManager.instance!.SwipedOnThisFrame) swipes++;
            InputManager.instance.GetLastSwipeDirection();
        }
    }

    [Fact]
    public void SteadyFramesOfTheCoreServicesAllocateNothing()
    {
        using var host = new GameHost();
        var popUp = new Template("pop-up", PoolTags.TextPopUp, () =>
        {
            var obj = new GameObject("pop-up");
            var text = obj.AddComponent<WorldText>();
            obj.AddComponent<TextPopUp>().text = text;
            return obj;
        });
        var bullet = new Template("bullet", PoolTags.Bullet, () => new GameObject("bullet"));
        var player = host.Build(() =>
        {
            new GameObject("input").AddComponent<InputManager>();
            new GameObject("bus").AddComponent<EventManager>();
            var audio = new GameObject("audio").AddComponent<AudioManager>();
            audio.soundsList = [new Sound(SoundNames.Hit, new AudioClip("hit", new float[4410]))];
            var pool = new GameObject("pool").AddComponent<ObjectPool>();
            pool.poolItems.Add(new ObjectPoolItem(popUp, 4, false));
            pool.poolItems.Add(new ObjectPoolItem(bullet, 4, false));
            new GameObject("texts").AddComponent<TextPopUpManager>();
            var mover = new GameObject("mover").AddComponent<Movement>();
            // 1000 s here, like the long times given to the lerp and the text, keeps the object
            // moving through all measured frames.
            mover.Move(Vector3.Zero, new Vector3(100, 0, 0), 1000f, 1f);
            new GameObject("lerp").AddComponent<LerpObject>().SetLerpTime(1e6f);
            new GameObject("spin").AddComponent<Rotation>();
            return new GameObject("player").AddComponent<Player>();
        });
        host.Step();
        TextPopUpManager.instance!.SpawnText(Vector3.Zero, "+1", 10, 1000f);
        host.Press(new Vector2(100, 500)).MoveTo(new Vector2(1000, 500), 300).Release();
        host.Step(10);

        // The counter covers this thread only, so work on other threads does not disturb the exact
        // zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty success: the single drag must have been read as several swipes.
        Assert.True(player.swipes > 5);
        // One point a frame: 1 + 10 + 300 frames make 311, so no event was lost or delivered
        // twice.
        Assert.Equal(311, player.scored);
    }
}

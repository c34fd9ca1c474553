using System.Numerics;

namespace Driftlink.Platform;

/// <summary>
/// A load for the engine alone: moving bodies with triggers, sprites, per-frame steps and timed routines.
/// Tests use it to prove steady frames allocate nothing; the frame-loop benchmark times it.
/// </summary>
public static class BusyScene
{
    public sealed class Busy : Behaviour
    {
        public int hits;
        public float phase;

        protected internal override void Start() => StartRoutine(Pulse());

        protected internal override void Update()
        {
            phase += Time.deltaTime;
            var p = transform.position;
            if (p.X > 5.4f) transform.position = new Vector3(-5.4f, p.Y, 0f);
            else if (p.X < -5.4f) transform.position = new Vector3(5.4f, p.Y, 0f);
            if (p.Y > 9.6f) transform.position = new Vector3(p.X, -9.6f, 0f);
            else if (p.Y < -9.6f) transform.position = new Vector3(p.X, 9.6f, 0f);
        }

        protected internal override void OnTriggerEnter2D(Collider2D other) => hits++;

        IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                yield return Wait.NextFrame;
                yield return Wait.EndOfFrame;
            }
        }
    }

    /// <summary>Adds this many busy objects to the running engine.</summary>
    public static void Build(int count) => Engine.Current!.Build(() =>
    {
        for (int i = 0; i < count; i++)
        {
            var obj = new GameObject("busy" + i) { tag = i % 2 == 0 ? "A" : "B" };
            obj.transform.position = new Vector3(GameRandom.Range(-5f, 5f), GameRandom.Range(-9f, 9f), 0f);
            var body = obj.AddComponent<Rigidbody2D>();
            body.velocity = GameRandom.insideUnitCircle * 3f;
            if (i % 3 == 0) obj.AddComponent<BoxCollider2D>().size = new Vector2(0.3f, 0.2f);
            else obj.AddComponent<CircleCollider2D>().radius = GameRandom.Range(0.05f, 0.15f);
            obj.AddComponent<Busy>();
            obj.AddComponent<SpriteRenderer>();
        }
        return 0;
    });
}

using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Ship;

/// <summary>
/// A pooled projectile: shows an impact effect where it touches an asteroid. The asteroid takes the damage and
/// switches the bullet off.
/// </summary>
public sealed class Bullet : Behaviour, IProjectile
{
    // Scratch for the overlap query, one per thread so that engines on other threads never share it.
    [ThreadStatic] static List<Collider2D>? touching;

    public int damage = 1;

    CircleCollider2D? circle;
    bool inFlight;
    bool impactShown;

    public int Damage => damage;

    protected internal override void Awake() => circle = GetComponent<CircleCollider2D>();

    protected internal override void OnEnable() => impactShown = false;

    /// <summary>Called by the launcher once the bullet is on its way.</summary>
    internal void Launched() => inFlight = true;

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag == ObjectTags.Enemy) ShowImpact();
    }

    protected internal override void OnDisable()
    {
        // An asteroid whose contact call comes first switches the bullet off before the bullet hears of the
        // contact; the bullet still shows its impact if it is touching an asteroid as it goes.
        if (inFlight && !impactShown && ObjectPool.instance is not null && TouchingEnemy()) ShowImpact();
        inFlight = false;
    }

    void ShowImpact()
    {
        impactShown = true;
        ObjectPool.Show(PoolTags.ExplosionBullet, transform.position);
    }

    bool TouchingEnemy()
    {
        var p = transform.position;
        float r = circle is not null ? circle.worldRadius : 0.05f;
        var touching = Bullet.touching ??= new List<Collider2D>(16);
        touching.Clear();
        Physics2D.OverlapBoxAll(new Vector2(p.X, p.Y), new Vector2(2f * r, 2f * r), 0f, touching);
        bool found = false;
        for (int i = 0; i < touching.Count; i++)
        {
            if (touching[i].tag == ObjectTags.Enemy)
            {
                found = true;
                break;
            }
        }

        touching.Clear();
        return found;
    }
}

using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Ship;

/// <summary>
/// Launches bullets from the pool and takes them back when they leave its trigger area, which covers the
/// play area.
/// </summary>
public sealed class ShotManager : Behaviour
{
    public Vector3 eulerAngle;

    BoxCollider2D? area;

    protected internal override void Awake()
    {
        area = GetComponent<BoxCollider2D>();
        if (area is null) GameLog.Log("ShotManager needs a BoxCollider2D covering the play area");
    }

    public void Fire(Sprite? bulletSprite, Vector3 direction, Vector3 position, float speed)
    {
        direction = Mathf.Normalized(direction);
        eulerAngle.Z = SimMath.Atan2(direction.Y, direction.X) * Mathf.Rad2Deg;
        var bullet = CreateProjectile(PoolTags.Bullet, position);
        if (bullet is null) return;

        var look = bullet.GetComponent<SpriteRenderer>();
        if (look is not null && bulletSprite is not null) look.sprite = bulletSprite;
        var body = bullet.GetComponent<Rigidbody2D>();
        if (body is not null) body.velocity = new Vector2(direction.X, direction.Y) * speed;
        bullet.transform.rotation = eulerAngle.Z;
        bullet.GetComponent<Bullet>()?.Launched();
    }

    /// <summary>Takes a pool copy with this tag, places it and switches it on; null when the pool has none.</summary>
    public GameObject? CreateProjectile(string tag, Vector3 pos) => ObjectPool.Show(tag, pos);

    protected internal override void OnTriggerExit2D(Collider2D other)
    {
        if (other.tag != PoolTags.Bullet || !other.gameObject.activeSelf) return;
        // An exit can arrive a step late, after the bullet went back to the pool and was fired again;
        // a bullet still inside the area is a new shot and stays.
        if (Inside(other)) return;
        other.gameObject.SetActive(false);
    }

    bool Inside(Collider2D bullet)
    {
        if (area is null || !area.isActiveAndEnabled) return false;
        var centre = area.worldCenter;
        var half = area.worldHalfExtents;
        var local = Mathf.Rotate(bullet.worldCenter - centre, -area.transform.rotation);
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y;
    }
}

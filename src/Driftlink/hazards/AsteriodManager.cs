using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Hazards;

/// <summary>
/// Starts asteroids from the pool, keeps the live list the ship targets, sets their speed and retires them.
/// An asteroid that reaches the end of its path is switched off and leaves the list.
/// </summary>
// "Asteriod" (type and file) is spelled as the game's own names have it.
public sealed class AsteriodManager : Behaviour
{
    const float PathEnd = 0.98f;

    public List<GameObject> enemies = new(32);

    /// <summary>The live asteroids, the ship's targeting candidates.</summary>
    public List<GameObject> Enemies => enemies;

    protected internal override void Awake() => this.Listen(EventNames.PlayerOffScreen, OnPlayerOffScreen);

    protected internal override void Update()
    {
        for (int i = enemies.Count - 1; i >= 0; i--)
        {
            var enemy = enemies[i];
            if (enemy == null || !enemy.IsAlive || !enemy.activeSelf)
            {
                // Switched off by someone else: it is no longer live.
                enemies.RemoveAt(i);
                continue;
            }
            var asteroid = enemy.GetComponent<Asteriod>();
            if (asteroid != null && asteroid.LerpPercent > PathEnd)
            {
                enemy.SetActive(false);
                enemies.RemoveAt(i);
            }
        }
    }

    /// <summary>Starts one asteroid of this kind on a path and lists it; logs and lists nothing if the pool has none.</summary>
    public void GenerateEnemy(TargetType target, TargetSubType subType, Vector3 startPos, Vector3 endpos, float speedMultiplier, float time)
    {
        var pool = AsteriodPool.instance;
        if (pool == null)
        {
            GameLog.Log("Could not generate enemy: no AsteriodPool in the scene");
            return;
        }
        var asteroid = pool.GetEnemy(target, subType);
        if (asteroid == null) return;
        var effect = ObjectPool.Take(PoolTags.CreateEnemy);
        if (effect != null)
        {
            effect.transform.position = startPos;
            effect.SetActive(true);
        }
        var enemy = asteroid.gameObject;
        enemy.transform.position = startPos;
        enemy.SetActive(true);
        asteroid.SetMovePositions(startPos, endpos, time, speedMultiplier);
        if (!enemies.Contains(enemy)) enemies.Add(enemy);
    }

    // "speedMultipler" is spelled as the game's own names have it.
    public void EnemySpeedMultiplier(float speedMultipler)
    {
        for (int i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy == null) continue;
            enemy.GetComponent<Asteriod>()?.SetSpeedMultiplier(speedMultipler);
        }
    }

    /// <summary>Takes the first listing of this asteroid off the live list.</summary>
    public void RemoveEnemy(GameObject enemy) => enemies.Remove(enemy);

    /// <summary>Unlists the asteroid, switches it off and shows an explosion where it was.</summary>
    // "DestoryEnemy" is spelled as the game's own names have it.
    public void DestoryEnemy(GameObject enemy)
    {
        if (enemy == null) return;
        RemoveEnemy(enemy);
        enemy.SetActive(false);
        var effect = ObjectPool.Take(PoolTags.ExplosionEnemy);
        if (effect == null) return;
        effect.transform.position = enemy.transform.position;
        effect.SetActive(true);
    }

    public void DestroyAllEnemies()
    {
        for (int i = enemies.Count - 1; i >= 0; i--)
            if (i < enemies.Count) DestoryEnemy(enemies[i]);
        enemies.Clear();
    }

    void OnPlayerOffScreen()
    {
        for (int i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy == null) continue;
            enemy.GetComponent<Asteriod>()?.PauseMovement();
        }
    }
}

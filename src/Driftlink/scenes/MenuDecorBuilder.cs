using System.Numerics;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Platform;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>
/// The menu's background shower of asteroid pictures: small, dim rocks falling from just above the view behind
/// everything but the stars, until a run starts.
/// </summary>
public static class MenuDecorBuilder
{
    // The view reaches 9.6 units up; the pictures enter just above it.
    const float SpawnY = 10.8f;
    static readonly float[] SpawnXs = [-4.6f, -2.9f, -1.1f, 0.8f, 2.6f, 4.4f];
    const float PictureSize = 1.3f;
    const float SecondsBetweenReleases = 0.5f;
    // Above the star layers (-100 and up), under everything that plays.
    const int Order = -90;
    static readonly Color Tint = Color.FromHex(0x8FA3D9, 0.45f);

    public static AsteroidSpawner Build()
    {
        var root = Object("Asteroid Shower");
        var points = new Transform[SpawnXs.Length];
        for (int i = 0; i < SpawnXs.Length; i++)
            points[i] = Object("Spawn " + i, root.transform, new Vector3(SpawnXs[i], SpawnY, 0f)).transform;

        var sprites = new List<Sprite>();
        foreach (var type in new[] { TargetType.Light, TargetType.Medium, TargetType.Heavy })
        {
            foreach (var subType in new[] { TargetSubType.Base, TargetSubType.Multiplier })
                sprites.Add(Art.Asteroid(type, subType, PictureSize));
        }

        var shower = root.AddComponent<AsteroidSpawner>();
        shower.spawnPoints = points;
        shower.asteroidSprites = sprites.ToArray();
        shower.spawnTimer = SecondsBetweenReleases;
        shower.asteroidSpriteTemplate = new Template("Shower Asteroid", "Untagged", () =>
        {
            var obj = new GameObject("Shower Asteroid");
            Look(obj, sprites[0], Tint, Order);
            obj.AddComponent<LerpObject>();
            obj.AddComponent<Rotation>();
            return obj;
        });
        root.AddComponent<MenuShowerSwitch>().shower = shower;
        return shower;
    }
}

using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>
/// A background shower of asteroid pictures: twenty copies made once, released one at a time from the spawn
/// points, each falling to below the screen, switching itself off there and waiting to be released again.
/// </summary>
public sealed class AsteroidSpawner : Behaviour
{
    const int CopyCount = 20;
    const float FallToY = -12f;
    const float ReleaseFlightTime = 25f;
    // A copy is dressed at a random scale between these; the first ones at no more than the start's.
    const float SmallestScale = 0.2f, LargestScale = 1f, LargestStartScale = 0.8f;

    public Transform[] spawnPoints = [];
    public Sprite[] asteroidSprites = [];
    /// <summary>A sprite carrying a <see cref="LerpObject"/>.</summary>
    public Template? asteroidSpriteTemplate;
    public List<GameObject> asteroids = new(CopyCount);
    /// <summary>Seconds between two releases, 0.1 to 5.</summary>
    public float spawnTimer = 1f;
    public float spawnCounter;

    bool ready;

    protected internal override void Start()
    {
        if (spawnPoints.Length == 0 || asteroidSprites.Length == 0 || asteroidSpriteTemplate == null)
        {
            GameLog.Log("AsteroidSpawner needs spawn points, asteroid sprites and a template");
            return;
        }
        ready = true;
        for (int i = 0; i < CopyCount; i++)
        {
            var point = spawnPoints[LooksRandom.Range(0, spawnPoints.Length)].position;
            var copy = CreateAsteroid(asteroidSpriteTemplate, point);
            // So the copy has every look and size it is dressed in made before it is released.
            var renderer = copy.GetComponentInChildren<SpriteRenderer>(true);
            if (renderer != null)
            {
                renderer.alsoShows = asteroidSprites;
                renderer.scaledFrom = SmallestScale;
                renderer.scaledTo = LargestScale;
            }
            Dress(copy, LooksRandom.Range(SmallestScale, LargestStartScale));
            Launch(copy, point, LooksRandom.Range(25f, 80f));
            copy.SetActive(false);
            asteroids.Add(copy);
        }
        if (asteroids[0].GetComponent<LerpObject>() == null) GameLog.Log("AsteroidSpawner's template has no LerpObject");
    }

    /// <summary>A copy of the template at the position, unturned.</summary>
    public GameObject CreateAsteroid(Template template, Vector3 position) => Scene.Instantiate(template, position, 0f);

    protected internal override void Update()
    {
        // Once a run starts, no copy is released: its enabling would draw play's numbers in the run's first frame.
        if (!ready || SessionState.CurrentGameState != GameState.Start) return;
        spawnCounter += Time.deltaTime;
        if (!(spawnCounter > Math.Clamp(spawnTimer, 0.1f, 5f))) return;
        spawnCounter = 0f;
        Release();
    }

    void Release()
    {
        GameObject? free = null;
        for (int i = 0; i < asteroids.Count; i++)
        {
            var copy = asteroids[i];
            if (copy.IsAlive && !copy.activeSelf)
            {
                free = copy;
                break;
            }
        }
        if (free == null) return;
        var point = spawnPoints[LooksRandom.Range(0, spawnPoints.Length)].position;
        free.transform.position = point;
        Dress(free, LooksRandom.Range(SmallestScale, LargestScale));
        Launch(free, point, ReleaseFlightTime);
        // Enabling takes the flight's start from where the copy now stands.
        free.SetActive(true);
    }

    void Dress(GameObject copy, float scale)
    {
        var renderer = copy.GetComponentInChildren<SpriteRenderer>(true);
        if (renderer != null) renderer.sprite = asteroidSprites[LooksRandom.Range(0, asteroidSprites.Length)];
        copy.transform.localScale = new Vector3(scale, scale, scale);
    }

    static void Launch(GameObject copy, Vector3 point, float flightTime)
    {
        var lerp = copy.GetComponent<LerpObject>();
        if (lerp == null) return;
        lerp.SetLerpTime(flightTime);
        lerp.SetDisableOnReach(true);
        lerp.MoveTo(new Vector3(point.X, FallToY, point.Z));
    }
}

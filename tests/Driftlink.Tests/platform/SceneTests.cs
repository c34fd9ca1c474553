/*
 * Checks when a scene change takes effect and what outlives it. Host registers two small scenes,
 * One and Two, each with a Keeper that claims to survive loads and one object of its own.
 * Scene.Load and LoadInBackground only request a change that a later frame applies, while
 * host.Load has the scene in place on return. Template copies and FindObjectOfType are checked
 * from inside Awake, where the order of building matters.
 */
using Driftlink.Platform;

namespace Driftlink.Tests.Platform;

public class SceneTests
{
    sealed class Keeper : Behaviour
    {
        public static Keeper? instance => Singleton.Of<Keeper>();

        protected internal override void Awake() => Singleton.ClaimSurvivor(this);
    }

    static GameHost Host() => new(scenes =>
    {
        scenes.Add("One", () =>
        {
            new GameObject("keeper").AddComponent<Keeper>();
            new GameObject("one-only");
        });
        scenes.Add("Two", () =>
        {
            new GameObject("keeper copy").AddComponent<Keeper>();
            new GameObject("two-only");
        });
    });

    [Fact]
    public void LoadReplacesEverythingButSurvivorsAndASurvivorsDuplicateRemovesItself()
    {
        using var host = Host();
        host.Load("One");
        var keeper = Keeper.instance;
        host.Step();
        Scene.Load("Two");
        // Leaves frames for the load to be applied and for the duplicate keeper to go.
        host.Step(2);
        var names = host.Engine.Objects.Select(o => o.name).ToArray();
        // The keeper copy is missing as a whole object, not just its component.
        Assert.Equal(new[] { "keeper", "two-only" }, names);
        Assert.Same(keeper, Keeper.instance);
        Assert.Equal("Two", Scene.activeSceneName);
    }

    [Fact]
    public void UnknownSceneIsLoggedAndChangesNothing()
    {
        using var host = Host();
        host.Load("One");
        Scene.Load("Nowhere");
        host.Step();
        Assert.Equal("One", Scene.activeSceneName);
        Assert.Equal(2, host.Engine.ObjectCount);
        Assert.Contains(host.Logs, l => l.Contains("Nowhere"));
    }

    [Fact]
    public void BackgroundLoadCompletesOnALaterFrameWhichIsToldAhead()
    {
        using var host = Host();
        host.Load("One");
        // Unlike Scene.Load, which is due on the very next frame, this needs one frame before it
        // becomes due and a second to be applied.
        var load = Scene.LoadInBackground("Two")!;
        Assert.False(host.Engine.Scenes.LoadDue);
        host.Step();
        Assert.False(load.isDone);
        Assert.Equal("One", Scene.activeSceneName);
        // The next frame applies it.
        Assert.True(host.Engine.Scenes.LoadDue);
        host.Step();
        Assert.True(load.isDone);
        Assert.Equal("Two", Scene.activeSceneName);
        Assert.False(host.Engine.Scenes.LoadDue);
        Scene.Load("One");
        Assert.True(host.Engine.Scenes.LoadDue);
    }

    [Fact]
    public void TemplateCopiesArePlacedBeforeTheirCreatedCall()
    {
        using var host = Host();
        var seen = new System.Numerics.Vector3();
        var template = new Template("Thing", "Thing", () =>
        {
            var obj = new GameObject("thing");
            // The sink is set after AddComponent, so it only works because Awake waits for the
            // template's builder to finish.
            obj.AddComponent<PositionOnAwake>().sink = p => seen = p;
            return obj;
        });
        var copy = Scene.Instantiate(template, new System.Numerics.Vector3(1, 2, 0), 30f);
        Assert.Equal("Thing", copy.tag);
        // Awake saw (1, 2, 0) rather than the origin, so the position is set before the created
        // call and not after it.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), seen);
        Assert.Equal(30f, copy.transform.rotation, 3);
    }

    sealed class PositionOnAwake : Behaviour
    {
        public Action<System.Numerics.Vector3>? sink;
        protected internal override void Awake() => sink?.Invoke(transform.position);
    }
}

public class FindTests
{
    sealed class Seeker : Behaviour
    {
        public Marker? found;
        /// <summary>
        /// Runs once all three objects exist, so b's Marker can be found although Seeker was added
        /// first.
        /// </summary>
        protected internal override void Awake() => found = Scene.FindObjectOfType<Marker>();
    }

    sealed class Marker : Behaviour
    {
    }

    [Fact]
    public void AComponentMadeLaterInTheSameBuildIsFoundFromAnEarlierOnesCreatedCall()
    {
        using var host = new GameHost();
        var seeker = host.Build(() =>
        {
            var a = new GameObject("a").AddComponent<Seeker>();
            new GameObject("b").AddComponent<Marker>();
            var hidden = new GameObject("c");
            hidden.SetActive(false);
            hidden.AddComponent<Marker>();
            return a;
        });
        Assert.NotNull(seeker.found);
        Assert.Equal("b", seeker.found!.name);
    }
}

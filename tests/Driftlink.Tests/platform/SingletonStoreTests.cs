/*
 * Checks the store behind Singleton.Claim and Singleton.Of: who is handed out, when a destroyed
 * claimant stops being handed out, and that claims are kept per engine. Both behaviours claim in
 * Awake, so a claim is in place once Build returns.
 */
using Driftlink.Platform;

namespace Driftlink.Tests.Platform;

public class SingletonStoreTests
{
    sealed class Manager : Behaviour
    {
        public static Manager? instance => Singleton.Of<Manager>();

        protected internal override void Awake() => Singleton.Claim(this);
    }

    // Claims but never releases: the store alone must stop handing it out once it is destroyed.
    sealed class Forgetful : Behaviour
    {
        public static Forgetful? instance => Singleton.Of<Forgetful>();

        protected internal override void Awake() => Singleton.Claim(this);
    }

    [Fact]
    public void OnlyALiveClaimantIsHandedOutAndTheNextOneMayTakeItsPlace()
    {
        using var host = new GameHost();
        var first = host.Build(() => new GameObject("first").AddComponent<Manager>());
        var forgetful = host.Build(() => new GameObject("forgetful").AddComponent<Forgetful>());
        Assert.Same(first, Manager.instance);
        Assert.Same(forgetful, Forgetful.instance);

        Scene.Destroy(first.gameObject);
        Scene.Destroy(forgetful.gameObject);
        // Destruction takes effect at the end of the frame; until then the claimant still serves.
        Assert.Same(first, Manager.instance);
        host.Step();
        Assert.Null(Manager.instance);
        Assert.Null(Forgetful.instance);

        // The place is free again, so this claim is accepted instead of being treated as a
        // duplicate.
        var next = host.Build(() => new GameObject("next").AddComponent<Manager>());
        var nextForgetful = host.Build(() => new GameObject("next forgetful").AddComponent<Forgetful>());
        Assert.Same(next, Manager.instance);
        Assert.Same(nextForgetful, Forgetful.instance);
        Assert.True(nextForgetful.IsAlive);
    }

    [Fact]
    public void EachEngineKeepsItsOwn()
    {
        using var one = new GameHost();
        var inOne = one.Build(() => new GameObject("one").AddComponent<Manager>());
        using var two = new GameHost();
        // The second engine is asked before it has a Manager, so null shows that the first
        // engine's claim does not leak across.
        Assert.Null(two.Engine.MakeCurrentAnd(() => Manager.instance));
        var inTwo = two.Build(() => new GameObject("two").AddComponent<Manager>());
        Assert.True(inTwo.IsAlive);

        Assert.Same(inOne, one.Engine.MakeCurrentAnd(() => Manager.instance));
        Assert.Same(inTwo, two.Engine.MakeCurrentAnd(() => Manager.instance));
        // Get on the engine's own store needs no current engine and agrees with the static path.
        Assert.Same(inOne, one.Engine.Singletons.Get<Manager>());
    }
}

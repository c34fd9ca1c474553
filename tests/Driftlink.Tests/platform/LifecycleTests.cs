/*
 * Pins down the order in which the engine calls a behaviour from creation to destruction. Tests
 * build objects through host.Build, step frames and compare the calls a Probe has recorded; the
 * number after @ is the frame, counted from 1. To compare several probes, a test sets the static
 * Probe.shared list, which gathers their labelled calls, and must set it back to null afterwards.
 */
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Platform;

public class LifecycleTests
{
    [Fact]
    public void NewActiveObjectGetsCreatedEnabledThenFirstFrameBeforeItsFirstUpdate()
    {
        using var host = new GameHost();
        var probe = host.Build(() => new GameObject("a").AddComponent<Probe>());
        // Awake and OnEnable have run by the time Build returns, while Start waits for the first
        // step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, probe.calls);
        host.Step(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start@1", "Update@1", "Update@2" }, probe.calls);
    }

    [Fact]
    public void PooledCopyIsCreatedOnceAndEnabledAndDisabledAtEveryReuse()
    {
        using var host = new GameHost();
        var probe = host.Build(() =>
        {
            var copy = new GameObject("copy");
            var p = copy.AddComponent<Probe>();
            return p;
        });
        // Switched off before any frame, so the step below leaves no call and Start is still owed.
        // It comes at the first reuse, in frame 2, and is not repeated in frames 3 and 4.
        probe.gameObject.SetActive(false);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, probe.calls);
        host.Step();
        for (int i = 0; i < 3; i++)
        {
            probe.gameObject.SetActive(true);
            host.Step();
            probe.gameObject.SetActive(false);
        }
        Assert.Equal(
            new[]
            {
                "Awake", "OnEnable", "OnDisable",
                "OnEnable", "Start@2", "Update@2", "OnDisable",
                "OnEnable", "Update@3", "OnDisable",
                "OnEnable", "Update@4", "OnDisable",
            },
            probe.calls);
    }

    /// <summary>Notes its begins and ends into the probe's calls.</summary>
    sealed class NotedHold(Probe probe) : IWhileEnabled
    {
        /// <summary>
        /// Writes into the probe's own list, which makes the order of holds and lifecycle calls
        /// directly comparable.
        /// </summary>
        public void Begin() => probe.calls.Add("Begin");
        public void End() => probe.calls.Add("End");
    }

    [Fact]
    public void AHoldIsBegunBeforeEachEnableAndEndedAfterEachDisableUpToDestruction()
    {
        using var host = new GameHost();
        var probe = host.Build(() => new GameObject("a").AddComponent<Probe>());
        // Held from an enabled behaviour: begun at once.
        probe.WhileEnabled(new NotedHold(probe));
        probe.gameObject.SetActive(false);
        // Disabling a behaviour on an inactive object adds no call, nor does activating the object
        // while the behaviour is disabled. Begin and OnEnable come when both are on again.
        probe.enabled = false;
        probe.gameObject.SetActive(true);
        probe.enabled = true;
        // Destroyed before its first frame, so the list has no Start or Update although a step
        // follows.
        Scene.Destroy(probe.gameObject);
        host.Step();
        Assert.Equal(
            new[] { "Awake", "OnEnable", "Begin", "OnDisable", "End", "Begin", "OnEnable", "OnDisable", "End", "OnDestroy" },
            probe.calls);
    }

    [Fact]
    public void InactiveObjectGetsNoCallsUntilActivated()
    {
        using var host = new GameHost();
        var probe = host.Build(() =>
        {
            var obj = new GameObject("sleeper");
            // Deactivated before the component is added, so even Awake is held back; it runs on
            // activation, and Start follows in frame 4 after three silent frames.
            obj.SetActive(false);
            return obj.AddComponent<Probe>();
        });
        host.Step(3);
        Assert.Empty(probe.calls);
        probe.gameObject.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, probe.calls);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start@4", "Update@4" }, probe.calls);
    }

    sealed class DestroysItselfWhenEnabled : Probe
    {
        protected internal override void OnEnable()
        {
            base.OnEnable();
            // Called while the object is still being enabled, which is the case under test; the
            // base call comes first so that OnEnable is recorded.
            Scene.Destroy(gameObject);
        }
    }

    [Fact]
    public void ComponentDestroyedDuringItsEnabledCallGetsNoFirstFrameAndGoesAtFrameEnd()
    {
        using var host = new GameHost();
        var probe = host.Build(() => new GameObject("brief").AddComponent<DestroysItselfWhenEnabled>());
        // Destruction is deferred: the component is still alive after Build and goes with the
        // frame, without Start or Update.
        Assert.True(probe.IsAlive);
        host.Step(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, probe.calls);
        Assert.False(probe.IsAlive);
        Assert.False(probe.gameObject.IsAlive);
    }

    sealed class Unique : Probe
    {
        public static Unique? instance => Singleton.Of<Unique>();

        protected internal override void Awake()
        {
            base.Awake();
            // The first claim wins; a later claimant is destroyed, so this has to run in Awake,
            // before the duplicate is enabled.
            Singleton.Claim(this);
        }
    }

    [Fact]
    public void DuplicateSingletonRemovesItselfWhenCreated()
    {
        using var host = new GameHost();
        var first = host.Build(() => new GameObject("first").AddComponent<Unique>());
        var second = host.Build(() => new GameObject("second").AddComponent<Unique>());
        host.Step();
        Assert.Same(first, Unique.instance);
        // The duplicate was not enabled, so it gets OnDestroy without an OnDisable before it.
        Assert.Equal(new[] { "Awake", "OnDestroy" }, second.calls);
        Assert.False(second.IsAlive);
        Assert.Contains("Update@1", first.calls);
    }

    sealed class ReadsFieldOnAwake : Behaviour
    {
        public int setByBuilder;
        /// <summary>
        /// -1 tells the failures apart: it stays if Awake did not run, while 0 would mean Awake ran
        /// before the builder set the field.
        /// </summary>
        public int seenOnAwake = -1;
        protected internal override void Awake() => seenOnAwake = setByBuilder;
    }

    [Fact]
    public void BuildersSetFieldsBeforeCreatedCallsRun()
    {
        using var host = new GameHost();
        var c = host.Build(() =>
        {
            var r = new GameObject("x").AddComponent<ReadsFieldOnAwake>();
            r.setByBuilder = 42;
            return r;
        });
        Assert.Equal(42, c.seenOnAwake);
    }

    [Fact]
    public void CallsWithinAPhaseGoInCreationOrder()
    {
        using var host = new GameHost();
        // Static and therefore visible to later tests, which is why the finally block clears it
        // even when an assertion fails.
        Probe.shared = new List<string>();
        try
        {
            var probes = host.Build(() =>
            {
                var list = new List<Probe>();
                foreach (var name in new[] { "a", "b", "c" })
                {
                    var p = new GameObject(name).AddComponent<Probe>();
                    // Set inside the builder, before Awake, so that recorded calls carry the label
                    // from the start.
                    p.label = name;
                    list.Add(p);
                }
                return list;
            });
            // Re-enabling b puts it back in its creation slot, not at the end.
            probes[1].enabled = false;
            probes[1].enabled = true;
            Probe.shared.Clear();
            host.Step();
            // The phases are not interleaved per object: the three Starts finish before the first
            // Update.
            Assert.Equal(new[] { "a.Start@1", "b.Start@1", "c.Start@1", "a.Update@1", "b.Update@1", "c.Update@1" }, Probe.shared);
            // Repeats the toggle on the first probe once it has started: it keeps its place ahead
            // of b and c and gets no second Start.
            probes[0].enabled = false;
            probes[0].enabled = true;
            Probe.shared.Clear();
            host.Step();
            Assert.Equal(new[] { "a.Update@2", "b.Update@2", "c.Update@2" }, Probe.shared);
        }
        finally
        {
            Probe.shared = null;
        }
    }

    sealed class Throws : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ExceptionInOneUpdateIsLoggedWithStackAndTheRestRunOn()
    {
        using var host = new GameHost();
        var after = host.Build(() =>
        {
            // Created first, so it throws ahead of the good probe in each frame; three recorded
            // updates prove that the exception did not end the phase.
            new GameObject("bad").AddComponent<Throws>();
            return new GameObject("good").AddComponent<Probe>();
        });
        host.Step(3);
        Assert.Equal(3, after.calls.FindAll(c => c.StartsWith("Update")).Count);
        var line = host.Logs.Find(l => l.Contains("boom"));
        Assert.NotNull(line);
        // The method name appears only if the log line includes the stack trace, as the message is
        // just "boom".
        Assert.Contains("Throws.Update", line);
    }

    [Fact]
    public void DestroyingAParentTakesItsChildrenWithTheirDisabledThenDestroyedCalls()
    {
        using var host = new GameHost();
        Probe.shared = new List<string>();
        try
        {
            var parent = host.Build(() =>
            {
                var p = new GameObject("p");
                p.AddComponent<Probe>().label = "p";
                var c = new GameObject("c");
                c.transform.SetParent(p.transform);
                c.AddComponent<Probe>().label = "c";
                return p;
            });
            host.Step();
            Probe.shared.Clear();
            Scene.Destroy(parent);
            host.Step();
            // The disabling goes through parent and child before either is destroyed, with the
            // parent first both times.
            Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, Probe.shared);
            // Zero shows that the child left the engine too, although only the parent was passed
            // to Destroy.
            Assert.Equal(0, host.Engine.ObjectCount);
        }
        finally
        {
            Probe.shared = null;
        }
    }

    [Fact]
    public void FocusAndQuitReachActiveBehavioursThenEverythingIsDisabledAndDestroyed()
    {
        // Declared without using because Dispose is the step under test: it sends the quit call,
        // then disables and destroys.
        var host = new GameHost();
        var focus = new List<bool>();
        var probe = host.Build(() => new GameObject("a").AddComponent<FocusProbe>());
        probe.seen = focus;
        host.Engine.SetFocus(false);
        host.Engine.SetFocus(true);
        host.Dispose();
        Assert.Equal(new[] { false, true }, focus);
        // No frame was stepped, so there is no Start or Update between OnEnable and Quit.
        Assert.Equal(new[] { "Awake", "OnEnable", "Quit", "OnDisable", "OnDestroy" }, probe.calls);
    }

    sealed class FocusProbe : Probe
    {
        public List<bool>? seen;
        /// <summary>
        /// Focus changes go to a separate list and leave the probe's calls free of them; with no
        /// list set they are ignored.
        /// </summary>
        protected internal override void OnApplicationFocus(bool hasFocus) => seen?.Add(hasFocus);
        protected internal override void OnApplicationQuit() => calls.Add("Quit");
    }
}

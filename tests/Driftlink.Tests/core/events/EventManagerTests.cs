using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Tests.Core;

public class EventManagerTests
{
    const string TriggerUnknown = "Cannot Trigger Event! It does not exist - eventName : ";
    const string StopUnknown = "No such event exists and therefore cannot stop listening to event: ";

    /// <summary>Notes every call it gets as label + payload.</summary>
    sealed class Listener : Behaviour
    {
        public string label = "";
        public readonly List<string> got = new();
        public static List<string>? shared;

        void Note(string entry)
        {
            got.Add(entry);
            shared?.Add(entry);
        }

        public void Plain() => Note(label);
        public void OnInt(int v) => Note(label + ":int " + v);
        public void OnFloat(float v) => Note(label + ":float " + v);
        public void OnString(string v) => Note(label + ":string " + v);
        public void OnBool(BooleanStruct v) => Note(label + ":bool " + v.boolean);
        public void OnObject(GameObject v) => Note(label + ":object " + v.name);
        public void OnTarget(TargetType v) => Note(label + ":target " + v);
        public void OnNumber(NumberStruct v) => Note(label + ":number " + v.number);
    }

    /// <summary>Subscribes on enable and unsubscribes on disable, as every subscriber of the game does.</summary>
    sealed class EnabledSubscriber : Behaviour
    {
        public int calls;
        void Handler() => calls++;
        protected internal override void OnEnable() => EventManager.StartListening("Ping", Handler);
        protected internal override void OnDisable() => EventManager.StopListening("Ping", Handler);
    }

    static Listener MakeListener(string label) =>
        Engine.Current!.Build(() =>
        {
            var l = new GameObject(label).AddComponent<Listener>();
            l.label = label;
            return l;
        });

    static GameHost HostWithBus()
    {
        var host = new GameHost();
        host.Build(() => new GameObject("bus").AddComponent<EventManager>());
        return host;
    }

    [Fact]
    public void HandlersRunInSubscriptionOrderAndStopRemovesTheLatestEqualOne()
    {
        using var host = HostWithBus();
        var a = MakeListener("A");
        var b = MakeListener("B");
        var order = new List<string>();
        Listener.shared = order;
        try
        {
            EventManager.StartListening("X", a.Plain);
            EventManager.StartListening("X", b.Plain);
            EventManager.StartListening("X", a.Plain);
            EventManager.TriggerEvent("X");
            Assert.Equal(new[] { "A", "B", "A" }, order);

            // A fresh handler for the same target and method is equal to the subscribed one.
            order.Clear();
            EventManager.StopListening("X", new EventManager.StandardDelegate(a.Plain));
            EventManager.TriggerEvent("X");
            Assert.Equal(new[] { "A", "B" }, order);
        }
        finally
        {
            Listener.shared = null;
        }
        Assert.Empty(host.Logs.FindAll(l => l.StartsWith(TriggerUnknown) || l.StartsWith(StopUnknown)));
    }

    static void Subscribe(int kind, string name, Listener l)
    {
        switch (kind)
        {
            case 0: EventManager.StartListening(name, l.Plain); break;
            case 1: EventManager.StartListening(name, l.OnInt); break;
            case 2: EventManager.StartListening(name, l.OnFloat); break;
            case 3: EventManager.StartListening(name, l.OnString); break;
            case 4: EventManager.StartListening(name, l.OnBool); break;
            case 5: EventManager.StartListening(name, l.OnObject); break;
            case 6: EventManager.StartListening(name, l.OnTarget); break;
            case 7: EventManager.StartListening(name, l.OnNumber); break;
        }
    }

    static void TriggerEveryKind(string name, GameObject payloadObject)
    {
        EventManager.TriggerEvent(name);
        EventManager.TriggerEvent(name, 7);
        EventManager.TriggerEvent(name, 2.5f);
        EventManager.TriggerEvent(name, "s");
        EventManager.TriggerEvent(name, new BooleanStruct(true));
        EventManager.TriggerEvent(name, payloadObject);
        EventManager.TriggerEvent(name, TargetType.Heavy);
        EventManager.TriggerEvent(name, new NumberStruct(0.25f));
    }

    [Theory]
    [InlineData(0, "L")]
    [InlineData(1, "L:int 7")]
    [InlineData(2, "L:float 2.5")]
    [InlineData(3, "L:string s")]
    [InlineData(4, "L:bool True")]
    [InlineData(5, "L:object rock")]
    [InlineData(6, "L:target Heavy")]
    [InlineData(7, "L:number 0.25")]
    public void EachPayloadKindHasItsOwnMap(int kind, string expected)
    {
        using var host = HostWithBus();
        var l = MakeListener("L");
        var rock = host.Build(() => new GameObject("rock"));
        Subscribe(kind, "E", l);

        TriggerEveryKind("E", rock);

        Assert.Equal(new[] { expected }, l.got);
        Assert.Equal(7, host.LogCount(TriggerUnknown + "E"));
    }

    [Fact]
    public void DashWithoutAPayloadReachesNoDashSubscriber()
    {
        using var host = HostWithBus();
        var l = MakeListener("ship");
        EventManager.StartListening(EventNames.Dash, l.OnNumber);

        EventManager.TriggerEvent(EventNames.Dash);

        Assert.Empty(l.got);
        Assert.Equal(new[] { "Cannot Trigger Event! It does not exist - eventName : Dash" }, host.Logs);
    }

    [Fact]
    public void EmptiedListStaysKnownAndUnknownNamesAreLogged()
    {
        using var host = HostWithBus();
        var a = MakeListener("A");
        var b = MakeListener("B");
        EventManager.StartListening("X", a.OnInt);
        EventManager.StopListening("X", b.OnInt); // never subscribed: list unchanged, nothing logged
        EventManager.TriggerEvent("X", 1);
        Assert.Equal(new[] { "A:int 1" }, a.got);

        EventManager.StopListening("X", a.OnInt);
        EventManager.TriggerEvent("X", 2);
        Assert.Single(a.got);
        Assert.Empty(host.Logs);

        EventManager.StopListening("Y", a.OnInt);
        EventManager.TriggerEvent("Y", 3);
        Assert.Equal(new[] { StopUnknown + "Y", TriggerUnknown + "Y" }, host.Logs);
    }

    [Fact]
    public void ADeliveryUsesTheListThatStoodWhenItWasTriggered()
    {
        using var host = HostWithBus();
        var calls = new List<string>();
        EventManager.StandardDelegate? self = null, late = null, added = null;
        added = () => calls.Add("added");
        late = () => calls.Add("late");
        self = () =>
        {
            calls.Add("self");
            EventManager.StopListening("X", self!);
            EventManager.StopListening("X", late!);
            EventManager.StartListening("X", added!);
        };
        EventManager.StartListening("X", self);
        EventManager.StartListening("X", late);

        EventManager.TriggerEvent("X");
        Assert.Equal(new[] { "self", "late" }, calls);

        calls.Clear();
        EventManager.TriggerEvent("X");
        Assert.Equal(new[] { "added" }, calls);
    }

    [Fact]
    public void AThrowingHandlerDoesNotStopTheOthersOrReachThePublisher()
    {
        using var host = HostWithBus();
        int after = 0;
        EventManager.StartListening("X", (int _) => throw new InvalidOperationException("boom"));
        EventManager.StartListening("X", (int v) => after += v);

        EventManager.TriggerEvent("X", 5);

        Assert.Equal(5, after);
        Assert.True(host.LogContains("boom"));
    }

    [Fact]
    public void AnEnabledAndDisabledSubscriberHoldsOneSubscriptionAtMost()
    {
        using var host = HostWithBus();
        var sub = host.Build(() => new GameObject("pooled").AddComponent<EnabledSubscriber>());
        for (int i = 0; i < 3; i++)
        {
            sub.gameObject.SetActive(false);
            sub.gameObject.SetActive(true);
        }
        EventManager.TriggerEvent("Ping");
        Assert.Equal(1, sub.calls);

        sub.gameObject.SetActive(false);
        EventManager.TriggerEvent("Ping");
        Assert.Equal(1, sub.calls);
    }

    [Fact]
    public void EachSceneHasItsOwnBusAndTeardownUnsubscribesSilently()
    {
        using var host = new GameHost(scenes =>
        {
            scenes.Add("A", () =>
            {
                new GameObject("bus").AddComponent<EventManager>();
                new GameObject("sub").AddComponent<EnabledSubscriber>();
            });
            // The subscriber comes before the bus: it still finds the scene's bus.
            scenes.Add("B", () =>
            {
                new GameObject("sub").AddComponent<EnabledSubscriber>();
                new GameObject("bus").AddComponent<EventManager>();
            });
            scenes.Add("Empty", () => new GameObject("sub").AddComponent<Listener>());
        });
        host.Load("A");
        var first = host.Find<EnabledSubscriber>()!;
        var firstBus = EventManager.Instance;

        host.Load("B");
        var second = host.Find<EnabledSubscriber>()!;
        Assert.NotSame(firstBus, EventManager.Instance);
        EventManager.TriggerEvent("Ping");
        Assert.Equal(0, first.calls);
        Assert.Equal(1, second.calls);

        // B's bus goes before its subscriber; the subscriber's StopListening must not search or log.
        host.Logs.Clear();
        host.Load("Empty");
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void WithoutABusEveryOperationLogsAndDoesNothing()
    {
        using var host = new GameHost();
        var l = MakeListener("L");

        EventManager.StartListening("X", l.Plain);
        EventManager.TriggerEvent("X");
        EventManager.StopListening("X", l.Plain);

        Assert.Null(EventManager.Instance);
        Assert.Empty(l.got);
        Assert.Equal(3, host.Logs.Count);
        Assert.All(host.Logs, line => Assert.Contains("EventManager", line));
    }
}

/*
 * Pins down the rules of the event bus: order of delivery, separate maps for each payload type,
 * changes made during a delivery, failing handlers, and the bus's life within a scene. Most tests
 * start a host with a bus, subscribe Listener methods or lambdas under a key, trigger it, and
 * compare the noted calls and the host's log. EnabledSubscriber covers the other way in, where a
 * subscription follows the enabled state of its behaviour. A host must exist before MakeListener
 * is called, since that builds through the current engine.
 */
using System.Reflection;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Tests.Core;

public class EventManagerTests
{
    /// <summary>
    /// The bus appends the event name to these texts, and the tests compare whole lines, so the
    /// wording and the final space matter.
    /// </summary>
    const string TriggerUnknown = "Cannot Trigger Event! It does not exist - eventName : ";
    const string StopUnknown = "No such event exists and therefore cannot stop listening to event: ";

    static readonly EventKey Ping = new("Ping"), X = new("X");
    /// <summary>
    /// IntX has the same name as X but another payload type, so the two are separate events.
    /// </summary>
    static readonly EventKey<int> IntX = new("X"), IntY = new("Y");

    /// <summary>Notes every call it gets as label + payload.</summary>
    sealed class Listener : Behaviour
    {
        public string label = "";
        public readonly List<string> got = new();
        /// <summary>
        /// When set, collects the calls of all listeners in one list, which shows the order between
        /// them. It is static and outlives a test, so whoever sets it must clear it.
        /// </summary>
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

    /// <summary>Listens while enabled, as every subscriber of the game does.</summary>
    sealed class EnabledSubscriber : Behaviour
    {
        public int calls;
        void Handler() => calls++;
        /// <summary>
        /// Called once in Awake, yet the subscription comes and goes with each enable and disable.
        /// </summary>
        protected internal override void Awake() => this.Listen(Ping, Handler);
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
            EventManager.StartListening(X, a.Plain);
            EventManager.StartListening(X, b.Plain);
            EventManager.StartListening(X, a.Plain);
            EventManager.TriggerEvent(X);
            Assert.Equal(new[] { "A", "B", "A" }, order);

            // A fresh handler for the same target and method is equal to the subscribed one.
            order.Clear();
            // Delegates are equal when target and method are equal, so this matches both A
            // entries. From A, B, A the last goes and A, B remains; removing the first would leave
            // B, A.
            EventManager.StopListening(X, new EventManager.StandardDelegate(a.Plain));
            EventManager.TriggerEvent(X);
            Assert.Equal(new[] { "A", "B" }, order);
        }
        finally
        {
            // Cleared even when an assertion fails, or later listeners would go on writing to this
            // test's list.
            Listener.shared = null;
        }
        Assert.Empty(host.Logs.FindAll(l => l.StartsWith(TriggerUnknown) || l.StartsWith(StopUnknown)));
    }

    /// <summary>
    /// The kind is the number in the theory's data; each case pairs a payload type with the
    /// Listener method that takes it. All keys get the same name, so only the type tells them
    /// apart.
    /// </summary>
    static void Subscribe(int kind, string name, Listener l)
    {
        switch (kind)
        {
            case 0: EventManager.StartListening(new EventKey(name), l.Plain); break;
            case 1: EventManager.StartListening(new EventKey<int>(name), l.OnInt); break;
            case 2: EventManager.StartListening(new EventKey<float>(name), l.OnFloat); break;
            case 3: EventManager.StartListening(new EventKey<string>(name), l.OnString); break;
            case 4: EventManager.StartListening(new EventKey<BooleanStruct>(name), l.OnBool); break;
            case 5: EventManager.StartListening(new EventKey<GameObject>(name), l.OnObject); break;
            case 6: EventManager.StartListening(new EventKey<TargetType>(name), l.OnTarget); break;
            case 7: EventManager.StartListening(new EventKey<NumberStruct>(name), l.OnNumber); break;
        }
    }

    /// <summary>
    /// The payload values are the ones spelled out in the theory's expected strings, so both must
    /// change together.
    /// </summary>
    static void TriggerEveryKind(string name, GameObject payloadObject)
    {
        EventManager.TriggerEvent(new EventKey(name));
        EventManager.TriggerEvent(new EventKey<int>(name), 7);
        EventManager.TriggerEvent(new EventKey<float>(name), 2.5f);
        EventManager.TriggerEvent(new EventKey<string>(name), "s");
        EventManager.TriggerEvent(new EventKey<BooleanStruct>(name), new BooleanStruct(true));
        EventManager.TriggerEvent(new EventKey<GameObject>(name), payloadObject);
        EventManager.TriggerEvent(new EventKey<TargetType>(name), TargetType.Heavy);
        EventManager.TriggerEvent(new EventKey<NumberStruct>(name), new NumberStruct(0.25f));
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
        // Eight triggers go out under one name and one finds a subscriber; the other seven are
        // logged as unknown, which shows that a subscription in one map does not make the name
        // known in another.
        Assert.Equal(7, host.LogCount(TriggerUnknown + "E"));
    }

    [Fact]
    public void EachEventOfTheCatalogueHasOneNameAndOnePayloadType()
    {
        // Two keys of one name would put one event in two payload maps, where neither side hears the other.
        var payloadOf = new Dictionary<string, Type>(StringComparer.Ordinal);
        // Reflection picks up new catalogue entries by itself. Each public static field must be of
        // a key type with a Name field, otherwise the lookup gives null and the test throws.
        foreach (var field in typeof(EventNames).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var name = field.FieldType.GetField(nameof(EventKey.Name))!.GetValue(field.GetValue(null)) as string;
            Assert.False(string.IsNullOrEmpty(name), field.Name + " has no name");
            // TryAdd fails on any repeated name, even when both keys have the same payload type.
            Assert.True(payloadOf.TryAdd(name!, field.FieldType), name + " is both " + payloadOf.GetValueOrDefault(name!) + " and " + field.FieldType);
        }
        Assert.Equal(nameof(EventNames.Dash), EventNames.Dash.Name);
    }

    [Fact]
    public void DashWithoutAPayloadReachesNoDashSubscriber()
    {
        using var host = HostWithBus();
        var l = MakeListener("ship");
        EventManager.StartListening(EventNames.Dash, l.OnNumber);

        // A plain event of the same name: the typed key keeps the game's code from sending this at all.
        EventManager.TriggerEvent(new EventKey(EventNames.Dash.Name));

        Assert.Empty(l.got);
        // The log is compared as a whole, so the untyped trigger must leave exactly this one line.
        Assert.Equal(new[] { "Cannot Trigger Event! It does not exist - eventName : Dash" }, host.Logs);
    }

    [Fact]
    public void EmptiedListStaysKnownAndUnknownNamesAreLogged()
    {
        using var host = HostWithBus();
        var a = MakeListener("A");
        var b = MakeListener("B");
        EventManager.StartListening(IntX, a.OnInt);
        EventManager.StopListening(IntX, b.OnInt); // never subscribed: list unchanged, nothing logged
        EventManager.TriggerEvent(IntX, 1);
        Assert.Equal(new[] { "A:int 1" }, a.got);

        // Removing the last handler leaves an empty list behind, so the next trigger calls nobody
        // and logs nothing.
        EventManager.StopListening(IntX, a.OnInt);
        EventManager.TriggerEvent(IntX, 2);
        Assert.Single(a.got);
        Assert.Empty(host.Logs);

        // Y never had a subscriber, so here both stopping and triggering are logged, in contrast
        // to the emptied X.
        EventManager.StopListening(IntY, a.OnInt);
        EventManager.TriggerEvent(IntY, 3);
        Assert.Equal(new[] { StopUnknown + "Y", TriggerUnknown + "Y" }, host.Logs);
    }

    [Fact]
    public void ADeliveryUsesTheListThatStoodWhenItWasTriggered()
    {
        using var host = HostWithBus();
        var calls = new List<string>();
        // Declared ahead of the lambdas because self refers to itself and to the other two; the
        // variables also keep the very delegates needed to unsubscribe.
        EventManager.StandardDelegate? self = null, late = null, added = null;
        added = () => calls.Add("added");
        late = () => calls.Add("late");
        self = () =>
        {
            calls.Add("self");
            EventManager.StopListening(X, self!);
            EventManager.StopListening(X, late!);
            EventManager.StartListening(X, added!);
        };
        EventManager.StartListening(X, self);
        EventManager.StartListening(X, late);

        EventManager.TriggerEvent(X);
        // Late still runs although self removed it a moment earlier, and added has to wait: the
        // changes apply from the next trigger on.
        Assert.Equal(new[] { "self", "late" }, calls);

        calls.Clear();
        EventManager.TriggerEvent(X);
        Assert.Equal(new[] { "added" }, calls);
    }

    [Fact]
    public void AThrowingHandlerDoesNotStopTheOthersOrReachThePublisher()
    {
        using var host = HostWithBus();
        int after = 0;
        // Subscribed first, so the second handler is reached only if the bus catches the exception
        // and goes on. The 5 it adds proves that, and the message ends up in the log.
        EventManager.StartListening(IntX, (int _) => throw new InvalidOperationException("boom"));
        EventManager.StartListening(IntX, (int v) => after += v);

        EventManager.TriggerEvent(IntX, 5);

        Assert.Equal(5, after);
        Assert.True(host.LogContains("boom"));
    }

    [Fact]
    public void AnEnabledAndDisabledSubscriberHoldsOneSubscriptionAtMost()
    {
        using var host = HostWithBus();
        var sub = host.Build(() => new GameObject("pooled").AddComponent<EnabledSubscriber>());
        // With the first enable this makes four. If disabling left a subscription behind, the
        // single trigger below would count more than one call.
        for (int i = 0; i < 3; i++)
        {
            sub.gameObject.SetActive(false);
            sub.gameObject.SetActive(true);
        }
        EventManager.TriggerEvent(Ping);
        Assert.Equal(1, sub.calls);

        sub.gameObject.SetActive(false);
        EventManager.TriggerEvent(Ping);
        Assert.Equal(1, sub.calls);
    }

    /// <summary>
    /// Loads three scenes in turn: A with the bus first, B with the subscriber first, and Empty
    /// with no bus at all. The subscribers must follow the bus of their own scene.
    /// </summary>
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
        EventManager.TriggerEvent(Ping);
        // The old subscriber belongs to the unloaded scene A, so a ping on B's bus must not reach
        // it.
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

        EventManager.StartListening(X, l.Plain);
        EventManager.TriggerEvent(X);
        EventManager.StopListening(X, l.Plain);

        Assert.Null(EventManager.Instance);
        Assert.Empty(l.got);
        // One line for each of the three calls: a missing bus is reported every time and never
        // throws.
        Assert.Equal(3, host.Logs.Count);
        Assert.All(host.Logs, line => Assert.Contains("EventManager", line));
    }
}

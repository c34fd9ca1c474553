namespace Driftlink.Core;

/// <summary>The name of an event that carries no payload.</summary>
public readonly struct EventKey
{
    public readonly string Name;

    public EventKey(string name) => Name = name;

    public override string ToString() => Name;
}

/// <summary>
/// The name of an event together with its payload type: the bus only takes it with handlers and payloads
/// of that type, so one name cannot be sent with one payload and heard with another.
/// </summary>
public readonly struct EventKey<TPayload>
{
    public readonly string Name;

    public EventKey(string name) => Name = name;

    public override string ToString() => Name;
}

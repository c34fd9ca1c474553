namespace Driftlink.Core;

/// <summary>A bool payload of the event bus.</summary>
public struct BooleanStruct
{
    public bool boolean;

    public BooleanStruct(bool boolean) => this.boolean = boolean;
}

/// <summary>A float payload of the event bus.</summary>
public struct NumberStruct
{
    public float number;

    public NumberStruct(float number) => this.number = number;
}

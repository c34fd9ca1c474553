namespace Driftlink.Core;

/// <summary>An asteroid's weight class.</summary>
public enum TargetType
{
    Light = 0,
    Medium = 1,
    Heavy = 2,
}

/// <summary>An asteroid's subtype; a Multiplier raises the value of the link it completes.</summary>
public enum TargetSubType
{
    Base = 0,
    Multiplier = 1,
}

namespace Driftlink.Core;

/// <summary>The object tags code looks for besides pool tags (a pooled copy is tagged with its pool tag).</summary>
public static class ObjectTags
{
    /// <summary>Every asteroid of the field.</summary>
    public const string Enemy = "Enemy";

    /// <summary>The ship.</summary>
    public const string Player = "Player";
}

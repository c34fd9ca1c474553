namespace Driftlink.Platform;

/// <summary>A component drawn in the world: where it sorts among the others and how its colour blends.</summary>
public abstract class WorldRenderer : Behaviour
{
    /// <summary>Higher orders draw on top; within one order, the older object draws first.</summary>
    public int sortingOrder;
    /// <summary>Drawn with additive blending (glows).</summary>
    public bool additive;
}

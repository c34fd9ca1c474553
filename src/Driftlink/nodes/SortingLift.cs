using Driftlink.Platform;

namespace Driftlink.Nodes;

/// <summary>Lifts one object's sprite to a draw order and puts it back: a hint's target shown above its fog.</summary>
public sealed class SortingLift
{
    SpriteRenderer? lifted;
    int order;

    /// <summary>Puts back the last lifted sprite and lifts this one; an order of 0 lifts nothing.</summary>
    public void Lift(GameObject? target, int liftedOrder)
    {
        Drop();
        if (liftedOrder == 0 || target == null) return;
        lifted = target.GetComponent<SpriteRenderer>();
        if (lifted == null) return;
        order = lifted.sortingOrder;
        lifted.sortingOrder = liftedOrder;
    }

    public void Drop()
    {
        if (lifted != null && lifted.IsAlive) lifted.sortingOrder = order;
        lifted = null;
    }
}

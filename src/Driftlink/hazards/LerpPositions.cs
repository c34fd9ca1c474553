using Driftlink.Platform;

namespace Driftlink.Hazards;

/// <summary>One comet lane: a comet flies from the first point to the second.</summary>
[Serializable]
public sealed class LerpPositions
{
    public Transform? startPos;
    public Transform? endPos;

    public LerpPositions() { }

    public LerpPositions(Transform startPos, Transform endPos)
    {
        this.startPos = startPos;
        this.endPos = endPos;
    }
}

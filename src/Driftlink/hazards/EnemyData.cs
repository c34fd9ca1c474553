using System.Numerics;
using Driftlink.Core;

namespace Driftlink.Hazards;

/// <summary>What the scoring keeps of a destroyed asteroid: its class, subtype and where it died.</summary>
public struct EnemyData
{
    public TargetType type;
    public TargetSubType subType;
    public Vector3 position;

    public EnemyData(TargetType type, TargetSubType subType, Vector3 position)
    {
        this.type = type;
        this.subType = subType;
        this.position = position;
    }
}

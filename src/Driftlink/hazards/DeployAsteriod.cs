using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Hazards;

/// <summary>
/// Once a run is under way, launches asteroids every <see cref="deployTime"/> seconds across the view,
/// alternately rising from the bottom edge and falling from the top, in the class cycle Light, Medium, Heavy.
/// </summary>
// "Asteriod" (type and file) is spelled as the game's own names have it.
public sealed class DeployAsteriod : Behaviour
{
    public AsteriodManager? enemyManager;
    /// <summary>Horizontal positions as reciprocals of a fraction of the view width (non-zero).</summary>
    public float[] positionNumbers = [1.2f, 1.5f, 2.0f, 2.2f, 2.5f, 2.8f];
    public bool isActive;
    public float deployTime = 2f;
    public float deployCounter;
    public int enemyCounter;
    public int deploysAtOnce = 1;
    public TargetType[] targetTypes = [TargetType.Light, TargetType.Medium, TargetType.Heavy];
    public int targetIndex;

    bool reportedSetup;

    public bool IsActive
    {
        get => isActive;
        set => isActive = value;
    }

    public float DeployTime
    {
        get => deployTime;
        set => deployTime = value;
    }

    protected internal override void Start() => enemyManager ??= GetComponent<AsteriodManager>();

    protected internal override void Update()
    {
        if (!isActive) return;
        deployCounter += Time.deltaTime;
        if (deployCounter > deployTime && deploysAtOnce > 0)
        {
            for (int i = 0; i < deploysAtOnce; i++)
            {
                Deploy();
                deployCounter = 0f;
            }
        }
    }

    /// <summary>Launches one asteroid.</summary>
    public void Deploy()
    {
        var camera = Camera.main;
        if (enemyManager == null || camera == null || targetTypes.Length == 0)
        {
            ReportSetup("Cannot deploy asteriods: the manager, the main camera or the class cycle is missing");
            return;
        }
        float fraction = 0.5f;
        if (positionNumbers.Length > 0)
            fraction = Mathf.Clamp(1f / positionNumbers[GameRandom.Range(0, positionNumbers.Length)], 0.1f, 0.8f);
        else ReportSetup("DeployAsteriod has no positionNumbers; deploying at the centre");
        float speedMultiplier = GameRandom.Range(1f, 2f);
        float time = GameRandom.Range(8f, 10f);
        enemyCounter++;

        float h = camera.orthographicSize;
        float w = 2f * h * camera.aspect;
        float x = Mathf.LerpUnclamped(-w / 2f, w / 2f, fraction);
        var top = new Vector3(x, h, 0f);
        var bottom = new Vector3(x, -h, 0f);
        bool rising = enemyCounter % 2 == 1;

        int roll = GameRandom.Dice(6);
        var subType = roll == 2 || roll == 6 ? TargetSubType.Multiplier : TargetSubType.Base;
        if (targetIndex < 0 || targetIndex >= targetTypes.Length) targetIndex = 0;
        var target = targetTypes[targetIndex];

        enemyManager.GenerateEnemy(target, subType, rising ? bottom : top, rising ? top : bottom, speedMultiplier, time);

        targetIndex++;
        if (targetIndex >= targetTypes.Length) targetIndex = 0;
    }

    void ReportSetup(string line)
    {
        if (reportedSetup) return;
        reportedSetup = true;
        GameLog.Log(line);
    }
}

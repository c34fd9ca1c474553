using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Nodes;
using Driftlink.Platform;

namespace Driftlink.Session;

/// <summary>
/// Scores destroyed asteroids through links: three asteroids destroyed in the order the node row shows make a
/// link, paid out in gems half a second after it completes; any other class breaks the link.
/// </summary>
public sealed class Scoring : Behaviour
{
    const int LinkLength = 3;
    const float PayoutDelay = 0.5f;

    public static Scoring? instance => Singleton.Of<Scoring>();

    public ScreenNodesManager nodes = null!;
    /// <summary>The Value of a single Gem</summary>
    public int baseScore = 3;
    /// <summary>The Multiplier for including a special asteroid in the link</summary>
    public int multiplier = 5;

    public readonly TargetType[][] combinations =
    [
        [TargetType.Light, TargetType.Medium, TargetType.Heavy],
        [TargetType.Light, TargetType.Heavy, TargetType.Medium],
        [TargetType.Medium, TargetType.Light, TargetType.Heavy],
        [TargetType.Medium, TargetType.Heavy, TargetType.Light],
        [TargetType.Heavy, TargetType.Medium, TargetType.Light],
        [TargetType.Heavy, TargetType.Light, TargetType.Medium],
    ];

    TargetType[] currentCombo = [TargetType.Medium, TargetType.Light, TargetType.Heavy];

    /// <summary>The link being built, oldest first.</summary>
    public readonly List<EnemyData> enemyStack = new(LinkLength);
    /// <summary>Markers of the link being built.</summary>
    public readonly List<Marker> markersList = new(LinkLength);

    // Completed links waiting for their payout, oldest first: their markers stay and the last one's
    // closed line is drawn until a new link starts.
    readonly List<Marker> payoutMarkers = new(LinkLength * 2);
    readonly List<int> payoutMarkerCounts = new(2);
    readonly EnemyData[] lastLink = new EnemyData[LinkLength];
    int paidOutstanding;
    readonly List<Payout> payouts = new(2) { new Payout() };

    LineRenderer? line;

    public TargetType[] CurrentCombo => currentCombo;
    public int BaseScore => baseScore;
    /// <summary>Gems the last completed link pays.</summary>
    public int LastLinkValue { get; private set; }
    /// <summary>Completed links whose gems have not been released yet.</summary>
    public int PendingPayouts => paidOutstanding;

    protected internal override void Awake()
    {
        if (!Singleton.Claim(this))
        {
            GameLog.Log("There is already an istance of the 'Scoring' scripte in the game");
            return;
        }
        line = GetComponent<LineRenderer>();
    }

    protected internal override void OnDestroy() => Singleton.Release(this);

    protected internal override void Start() => ArrangeNodes(GetRandomCombo());

    public TargetType[] GetRandomCombo()
    {
        currentCombo = combinations[GameRandom.Range(0, combinations.Length)];
        return currentCombo;
    }

    /// <summary>
    /// Scores one destroyed asteroid. A completed link is handed to its payout at once, so an asteroid
    /// destroyed during the payout wait starts the next link under the order already shown.
    /// </summary>
    public void AddToStack(Asteriod? enemy)
    {
        if (enemy == null || !enemy.IsAlive)
        {
            GameLog.Log("Scoring was handed no asteroid");
            return;
        }
        EventKey linkEvent;
        if (enemy.Type == currentCombo[enemyStack.Count])
        {
            var position = enemy.transform.position;
            enemyStack.Add(new EnemyData(enemy.Type, enemy.SubType, position));
            PlaceMarker(enemy.Type, position);
            EventManager.TriggerEvent(EventNames.MarkerPlaced);
            nodes.SetNodeInactive(enemyStack.Count - 1);
            if (enemyStack.Count < LinkLength)
            {
                DestroyWithEffect(enemy, PoolTags.ExplosionEnemy);
                return;
            }
            CalculateScore();
            linkEvent = EventNames.LinkComplete;
        }
        else
        {
            ClearEnemyStack();
            linkEvent = EventNames.ResetNodes;
        }
        ArrangeNodes(GetRandomCombo());
        NodeFlash();
        EventManager.TriggerEvent(linkEvent);
        DestroyWithEffect(enemy, PoolTags.ExplosionEnemy);
    }

    /// <summary>Values the full stack and starts its payout; the stack is free for the next link.</summary>
    void CalculateScore()
    {
        int value = baseScore;
        for (int i = 0; i < enemyStack.Count; i++)
            if (enemyStack[i].subType == TargetSubType.Multiplier) value += baseScore * multiplier;
        LastLinkValue = value;
        for (int i = 0; i < LinkLength; i++) lastLink[i] = enemyStack[i];
        payoutMarkers.AddRange(markersList);
        payoutMarkerCounts.Add(markersList.Count);
        markersList.Clear();
        enemyStack.Clear();
        paidOutstanding++;
        StartRoutine(Scored(value, withMarkers: true));
    }

    /// <summary>The scored routine: shake, wait half a second, release the gems and the link's markers.</summary>
    sealed class Payout : ReusableRoutine
    {
        Scoring? owner;
        int value;
        bool withMarkers, waited;

        public Payout Begin(Scoring owner, int value, bool withMarkers)
        {
            Take();
            this.owner = owner;
            this.value = value;
            this.withMarkers = withMarkers;
            waited = false;
            return this;
        }

        public override bool MoveNext()
        {
            if (!waited)
            {
                waited = true;
                CameraController.instance?.Shake(1f, 0.4f);
                Current = Wait.Seconds(PayoutDelay);
                return true;
            }
            owner!.PayOut(value, withMarkers);
            return false;
        }
    }

    IEnumerator<Wait> Scored(int value, bool withMarkers) => ReusableRoutine.Free(payouts).Begin(this, value, withMarkers);

    void PayOut(int value, bool withMarkers)
    {
        var gems = GemManager.instance;
        if (gems != null) gems.SpawnGems(value);
        else GameLog.Log("Scoring cannot pay out " + value + " gems: no GemManager");
        if (!withMarkers) return;
        // This link's markers are the oldest waiting.
        int count = payoutMarkerCounts[0];
        payoutMarkerCounts.RemoveAt(0);
        for (int i = 0; i < count; i++) payoutMarkers[i].gameObject.SetActive(false);
        payoutMarkers.RemoveRange(0, count);
        paidOutstanding--;
    }

    public void ClearEnemyStack()
    {
        enemyStack.Clear();
        for (int i = 0; i < markersList.Count; i++) markersList[i].gameObject.SetActive(false);
        markersList.Clear();
    }

    protected internal override void Update()
    {
        DrawLine();
        if (!App.isDevelopment) return;
        if (Input.GetKeyDown(KeyCode.F))
        {
            ArrangeNodes(GetRandomCombo());
            NodeFlash();
        }
        if (Input.GetKeyDown(KeyCode.I)) StartRoutine(Scored(GameRandom.Range(10, 15), withMarkers: false));
    }

    void DrawLine()
    {
        if (line == null) return;
        if (enemyStack.Count > 0)
        {
            line.SetPositionCount(enemyStack.Count);
            for (int i = 0; i < enemyStack.Count; i++) line.SetPosition(i, enemyStack[i].position);
        }
        else if (paidOutstanding > 0)
        {
            // The last completed link, closed into a triangle until its gems are out.
            line.SetPositionCount(LinkLength + 1);
            for (int i = 0; i < LinkLength; i++) line.SetPosition(i, lastLink[i].position);
            line.SetPosition(LinkLength, lastLink[0].position);
        }
        else
        {
            line.SetPositionCount(0);
        }
    }

    void ArrangeNodes(TargetType[] arrangement)
    {
        nodes.ArrangeNodes(arrangement);
    }

    void PlaceMarker(TargetType type, System.Numerics.Vector3 position)
    {
        var obj = ObjectPool.instance?.GetObject(PoolTags.Marker);
        if (obj == null) return;
        var marker = obj.GetComponent<Marker>();
        if (marker == null)
        {
            GameLog.Log("The \"Marker\" copy has no Marker component");
            return;
        }
        marker.SetColour(type);
        obj.transform.position = position;
        obj.SetActive(true);
        markersList.Add(marker);
    }

    void NodeFlash()
    {
        ObjectPool.Show(PoolTags.NodeFlash, nodes.transform.position);
    }

    static void DestroyWithEffect(Asteriod enemy, string effectTag)
    {
        enemy.gameObject.SetActive(false);
        ObjectPool.Show(effectTag, enemy.transform.position);
    }
}

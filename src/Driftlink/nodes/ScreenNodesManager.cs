using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Nodes;

/// <summary>
/// The row of three nodes that shows the link order. The selection frame sits on the node expected next;
/// matched nodes disappear; a rearranged row spins once. One per scene: a second one removes itself.
/// </summary>
public sealed class ScreenNodesManager : Behaviour
{
    public static ScreenNodesManager? instance => Singleton.Of<ScreenNodesManager>();

    const float TransitionTime = 1f;
    const float SpinTime = 1f;

    /// <summary>The nodes, left to right.</summary>
    public ScreenNode[] nodes = [];
    public GameObject? selection;
    public TargetType currentTarget = TargetType.Light;
    public float nodeSelectionSize = 0.8f;
    public readonly Vector2 regularNodeSize = new(0.2f, 0.2f);
    /// <summary>Decoration hidden while the row spins.</summary>
    public GameObject? outline;
    /// <summary>Where the row's slide-in starts and ends.</summary>
    public Vector3 startPos, endPos;

    readonly Spin spin = new();
    RoutineHandle spinHandle;
    readonly List<Slide> slides = new(2);

    public TargetType CurrentTarget => currentTarget;

    protected internal override void Awake() => Singleton.Claim(this);

    protected internal override void OnDestroy() => Singleton.Release(this);

    /// <summary>Shows one class per node, expects the first, and spins the row.</summary>
    public void ArrangeNodes(TargetType[] arrangement)
    {
        if (arrangement == null || nodes.Length == 0 || arrangement.Length < nodes.Length)
        {
            GameLog.Log("Cannot arrange nodes: the arrangement does not cover every node");
            return;
        }
        for (int i = 0; i < nodes.Length; i++)
        {
            var node = nodes[i];
            node.transform.localScale = new Vector3(regularNodeSize.X, regularNodeSize.Y, 0f);
            node.gameObject.SetActive(true);
            node.SetType(arrangement[i]);
        }
        if (selection != null)
        {
            selection.SetActive(true);
            selection.transform.position = nodes[0].transform.position;
        }
        currentTarget = nodes[0].Type;
        SetSelectedNodeSize(nodes[0]);
        // One row, one spin: a new arrangement during a spin starts that spin over.
        if (spin.Busy) StopRoutine(spinHandle);
        spinHandle = StartRoutine(spin.Begin(this, SpinTime));
    }

    /// <summary>The node at index has been matched: hide it and expect the next one.</summary>
    public void SetNodeInactive(int index)
    {
        if (index < 0 || index >= nodes.Length)
        {
            GameLog.Log("Cannot set node inactive: no node at index " + index);
            return;
        }
        nodes[index].gameObject.SetActive(false);
        if (index >= nodes.Length - 1)
        {
            selection?.SetActive(false);
            return;
        }
        var next = nodes[index + 1];
        if (selection != null) selection.transform.position = next.transform.position;
        currentTarget = next.Type;
        SetSelectedNodeSize(next);
    }

    /// <summary>Where the node of the expected class is (shown or not); the origin if none shows it.</summary>
    public Vector3 GetTargetNodesPosition()
    {
        var position = Vector3.Zero;
        for (int i = 0; i < nodes.Length; i++)
            if (nodes[i].Type == currentTarget) position = nodes[i].transform.position;
        return position;
    }

    public void SetSelectedNodeSize(ScreenNode node)
    {
        float frame = nodeSelectionSize * 1.2f;
        if (selection != null) selection.transform.localScale = new Vector3(frame, frame, 0f);
        node.transform.localScale = new Vector3(nodeSelectionSize, nodeSelectionSize, 0f);
    }

    public void ScreenInTransition() => StartRoutine(ReusableRoutine.Free(slides).Begin(this, startPos, endPos, TransitionTime));

    public void ScreenOutTransition() => StartRoutine(ReusableRoutine.Free(slides).Begin(this, endPos, startPos, TransitionTime));

    /// <summary>Ease-out sine of the elapsed fraction.</summary>
    static float EaseOut(float counter, float duration) => SimMath.Sin(counter / duration * MathF.PI / 2f);

    /// <summary>One ease-out full turn of the row, outline hidden meanwhile.</summary>
    sealed class Spin : ReusableRoutine
    {
        ScreenNodesManager? row;
        float duration, counter;
        bool begun;

        public Spin Begin(ScreenNodesManager row, float duration)
        {
            Take();
            this.row = row;
            this.duration = duration;
            begun = false;
            return this;
        }

        public override bool MoveNext()
        {
            var r = row!;
            if (!begun)
            {
                begun = true;
                r.outline?.SetActive(false);
                counter = 0f;
            }
            else
            {
                counter += Time.deltaTime;
            }

            if (counter < duration)
            {
                r.transform.rotation = Mathf.Lerp(0f, 360f, EaseOut(counter, duration));
                Current = Wait.NextFrame;
                return true;
            }
            r.transform.rotation = 0f;
            r.outline?.SetActive(true);
            return false;
        }
    }

    /// <summary>Eases the row from one point to another; it stops at the last step, a hair short of the end.</summary>
    sealed class Slide : ReusableRoutine
    {
        ScreenNodesManager? row;
        Vector3 from, to;
        float duration, counter;
        bool begun;

        public Slide Begin(ScreenNodesManager row, Vector3 from, Vector3 to, float duration)
        {
            Take();
            this.row = row;
            this.from = from;
            this.to = to;
            this.duration = duration;
            begun = false;
            return this;
        }

        public override bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                counter = 0f;
            }
            else
            {
                counter += Time.deltaTime;
            }

            if (counter >= duration) return false;
            row!.transform.position = Mathf.LerpUnclamped(from, to, EaseOut(counter, duration));
            Current = Wait.NextFrame;
            return true;
        }
    }
}

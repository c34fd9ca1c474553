/*
 * Turns each engine callback into a text entry, such as "Start@3" or "Enter:Bullet", kept in the
 * probe's own list and, when a test sets one, in a static list that shows the order across several
 * probes. Only Start and Update carry the frame number.
 */
using Driftlink.Platform;

namespace Driftlink.Tests.Rigs;

/// <summary>Records every lifecycle call it gets, with the frame it came in.</summary>
public class Probe : Behaviour
{
    public readonly List<string> calls = new();
    /// <summary>
    /// Static, so it outlives the probe: a list left here keeps receiving entries from later probes
    /// until it is set back to null.
    /// </summary>
    public static List<string>? shared;
    public string label = "";

    void Note(string call)
    {
        string entry = (label.Length > 0 ? label + "." : "") + call;
        calls.Add(entry);
        shared?.Add(entry);
    }

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start@" + Time.frameCount);
    protected internal override void Update() => Note("Update@" + Time.frameCount);
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnTriggerEnter2D(Collider2D other) => Note("Enter:" + other.tag);
    protected internal override void OnTriggerExit2D(Collider2D other) => Note("Exit:" + other.tag);
}

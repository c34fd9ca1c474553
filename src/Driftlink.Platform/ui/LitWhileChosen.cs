namespace Driftlink.Platform;

/// <summary>
/// Draws a control lit (its face and label in their lit colours) while it is the choice: before the keys have
/// chosen anything, and while they rest on it. Once they walk to another control it looks like the others,
/// so only one control ever looks chosen.
/// </summary>
public sealed class LitWhileChosen : Behaviour
{
    public Selectable? control;
    public UIImage? face;
    public UIText? label;
    public Color litFace = Color.white, plainFace = Color.white;
    public Color litLabel = Color.white, plainLabel = Color.white;

    bool shownLit = true;

    protected internal override void Update()
    {
        if (control == null) return;
        var focused = Engine.Current!.Ui.focused;
        bool lit = focused == null || focused == control;
        if (lit == shownLit) return;
        shownLit = lit;
        if (face != null) face.color = lit ? litFace : plainFace;
        if (label != null) label.color = lit ? litLabel : plainLabel;
    }
}

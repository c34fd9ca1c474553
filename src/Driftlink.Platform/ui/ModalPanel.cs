namespace Driftlink.Platform;

/// <summary>
/// Marks a panel that takes all input while it is shown: touches, keys, typed characters and the pad reach only
/// the components on the panel (and the one named to answer it); everything under it reads none. A touch that was
/// under the panel at any moment stays the panel's until it is lifted, and the frame in which the panel closes
/// still belongs to it, so the press that closes it reaches nothing else.
/// </summary>
public sealed class ModalPanel : Behaviour
{
    /// <summary>A component off the panel that answers it: the one that opens it and reads its back key.</summary>
    public Behaviour? answeredBy;

    internal int canvasOrder;
    internal long openedAt;

    internal override void EngineEnable() => gameObject.engine.Ui.Opened(this);

    internal override void EngineDisable() => gameObject.engine.Ui.Closed(this);

    /// <summary>Names the component that answers the modal panel on <paramref name="panel"/>, if it has one.</summary>
    public static void Answer(GameObject? panel, Behaviour answerer)
    {
        var modal = panel?.GetComponent<ModalPanel>();
        if (modal != null) modal.answeredBy = answerer;
    }

    internal bool IsAnsweredBy(Behaviour reader)
    {
        if (reader == answeredBy) return true;
        for (var t = reader.transform; t != null; t = t.parent)
            if (t == transform) return true;
        return false;
    }
}

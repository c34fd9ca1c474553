using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>A hint that names the key the player has bound to an action ("Esc resumes", "Q resumes"), written as it shows.</summary>
public sealed class BoundKeyHint : Behaviour
{
    public UIText? text;
    public GameAction action = GameAction.Back;
    /// <summary>What comes before the key's name.</summary>
    public string lead = "";
    /// <summary>What follows the key's name.</summary>
    public string rest = "";

    protected internal override void OnEnable()
    {
        if (text != null) text.text = lead + KeyHints.NameOf(PlayerSettings.Current.Keys.KeyOf(action)) + rest;
    }
}

using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>
/// The keys panel of the settings: a control for each action that can be rebound, showing its key. Pressing one
/// waits for the next key of the keyboard and gives it to the action, or says in a few words why it cannot
/// (a key already taken, one the game keeps for itself); pressing it again, or the pad's back button, gives
/// up. A reset puts every key back to its default. The pad keeps its layout.
/// </summary>
public sealed class KeyBindingPanel : Behaviour
{
    public const string WaitingCaption = "PRESS A KEY";

    /// <summary>One control for each <see cref="GameAction"/>, in its order, with the label that names its key.</summary>
    public Button[] keyButtons = [];
    public UIText[] keyLabels = [];
    /// <summary>What happened last, or what to do now.</summary>
    public UIText? message;
    public Button? resetButton;

    int capturing = -1;
    /// <summary>The frame the wait began in: the key that began it (Enter) is not the one chosen.</summary>
    long capturedFrom;
    bool bound;

    /// <summary>Waiting for the key of an action.</summary>
    public bool isCapturing => capturing >= 0;

    /// <summary>Makes each control call its operation (once; later calls do nothing).</summary>
    public void BindControls()
    {
        if (bound) return;
        bound = true;
        for (int i = 0; i < keyButtons.Length; i++)
        {
            var action = (GameAction)i;
            keyButtons[i].AddListener(() => Capture(action));
        }
        resetButton?.AddListener(ResetKeys);
    }

    protected internal override void OnEnable()
    {
        SetMessage("");
        Show();
    }

    protected internal override void OnDisable()
    {
        StopCapture();
        PlayerSettings.Current.SaveIfChanged();
    }

    /// <summary>Waits for the action's key; the same action again gives up waiting.</summary>
    public void Capture(GameAction action)
    {
        MenuSound.Click();
        bool again = capturing == (int)action;
        StopCapture();
        if (again)
        {
            SetMessage("");
            return;
        }
        capturing = (int)action;
        capturedFrom = Engine.Current!.FrameCount;
        Input.BeginKeyCapture();
        // The arrows and Enter are keys the player may choose; they walk and press nothing meanwhile.
        Engine.Current.Ui.keysPaused = true;
        if ((uint)capturing < (uint)keyLabels.Length) keyLabels[capturing].text = WaitingCaption;
        SetMessage("Press the key for " + KeyBindings.NameOf(action).ToLowerInvariant());
    }

    public void ResetKeys()
    {
        MenuSound.Click();
        StopCapture();
        PlayerSettings.Current.ResetKeys();
        SetMessage("Keys back to their defaults");
        Show();
    }

    protected internal override void Update()
    {
        if (capturing < 0 || Engine.Current!.FrameCount == capturedFrom) return;
        if (Input.GetPadButtonDown(PadButton.East) || Input.GetPadButtonDown(PadButton.Start))
        {
            Input.UseBack();
            StopCapture();
            SetMessage("");
            Show();
            return;
        }
        for (var key = KeyCode.None + 1; (int)key < InputState.KeyCount; key++)
        {
            if (!Input.GetKeyDown(key)) continue;
            if (key == KeyCode.Escape) Input.UseBack();
            Choose(key);
            return;
        }
    }

    void Choose(KeyCode key)
    {
        var action = (GameAction)capturing;
        StopCapture();
        bool taken = PlayerSettings.Current.TryBindKey(action, key, out string why);
        SetMessage(taken ? KeyBindings.NameOf(action) + ": " + KeyBindings.KeyName(key) : KeyBindings.KeyName(key) + " refused. " + why);
        Show();
    }

    void StopCapture()
    {
        if (capturing < 0) return;
        capturing = -1;
        Input.EndKeyCapture();
        Engine.Current!.Ui.keysPaused = false;
    }

    void Show()
    {
        var keys = PlayerSettings.Current.Keys;
        for (int i = 0; i < keyLabels.Length && i < KeyBindings.ActionCount; i++)
            keyLabels[i].text = KeyBindings.KeyName(keys.KeyOf((GameAction)i));
    }

    void SetMessage(string text)
    {
        if (message != null) message.text = text;
    }
}

using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Tutorial;

/// <summary>
/// Shows one instruction picture and freezes the game until the player presses its close control.
/// Opening and closing are announced on "InstructionalPanel".
/// </summary>
public sealed class InstructionPanel : Behaviour
{
    public enum State { Open = 0, Closed = 1 }

    /// <summary>Canvas pixels per world unit of a picture's size: its native size on the panel.</summary>
    const float PixelsPerUnit = 100f;

    State currentState = State.Open;
    public UIImage image = null!;
    public Button button = null!;
    /// <summary>The line under the picture.</summary>
    public UIText caption = null!;
    public BooleanStruct panelOpen;

    public State CurrentState => currentState;

    protected internal override void OnEnable()
    {
        image.enabled = true;
        button.enabled = true;
        currentState = State.Open;
    }

    /// <summary>Shows this picture at its native size; nothing leaves the picture empty.</summary>
    public void SetImage(Sprite? sprite)
    {
        image.sprite = sprite;
        image.size = sprite != null ? sprite.size * PixelsPerUnit : System.Numerics.Vector2.Zero;
    }

    public void SetCaption(string text)
    {
        caption.text = text;
    }

    public void OpenPanel()
    {
        button.gameObject.SetActive(true);
        image.enabled = true;
        currentState = State.Open;
        panelOpen.boolean = true;
        EventManager.TriggerEvent(EventNames.InstructionalPanel, panelOpen);
        Time.timeScale = 0f;
    }

    public void ClosePanel()
    {
        button.gameObject.SetActive(false);
        image.enabled = false;
        panelOpen.boolean = false;
        currentState = State.Closed;
        EventManager.TriggerEvent(EventNames.InstructionalPanel, panelOpen);
        Time.timeScale = 1f;
    }
}

using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Session;

/// <summary>The pause control's icon: pause while the run plays, play while it is paused.</summary>
public sealed class PauseControlIcon : Behaviour
{
    public UIImage? icon;
    public Sprite? pauseSprite;
    public Sprite? resumeSprite;

    EventManager.BoolDelegate? paused;

    protected internal override void OnEnable()
    {
        paused ??= GamePaused;
        EventManager.StartListening(EventNames.GamePaused, paused);
    }

    protected internal override void OnDisable() => EventManager.StopListening(EventNames.GamePaused, paused!);

    void GamePaused(BooleanStruct value)
    {
        if (icon != null) icon.sprite = value.boolean ? resumeSprite : pauseSprite;
    }
}

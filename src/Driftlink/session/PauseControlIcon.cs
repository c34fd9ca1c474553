using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Session;

/// <summary>The pause control's icon: pause while the run plays, play while it is paused.</summary>
public sealed class PauseControlIcon : Behaviour
{
    public UIImage icon = null!;
    public Sprite pauseSprite = null!;
    public Sprite resumeSprite = null!;

    protected internal override void Awake() => this.Listen(EventNames.GamePaused, GamePaused);

    void GamePaused(BooleanStruct value)
    {
        icon.sprite = value.boolean ? resumeSprite : pauseSprite;
    }
}

using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Ship;

namespace Driftlink.Results;

/// <summary>
/// The ship shop on the results screen: a panel of one card per ship that slides in and out with its button.
/// Cards up to the progress level are available; tapping one makes it the player's ship.
/// </summary>
// "ShopContoller" (type and file) is spelled as the game's own names have it.
public sealed class ShopContoller : Behaviour
{
    public enum State { Open = 0, Closed = 1 }

    public const string MoveIn = "MoveIn";
    public const string MoveOut = "MoveOut";

    public State currentState = State.Closed;
    public Animator? animator;
    public ScrollList scrollRect = null!;
    public GameObject selectedImage = null!;
    public ShopButton shopButton = null!;
    public GameObject[] shipCards = [];
    /// <summary>A screen-wide dimmer shown while the shop is open, taking every touch and key off the panel.</summary>
    public GameObject dimmer = null!;
    /// <summary>Whether opening is announced ("ShopButtonPressed"), for the results screen that listens.</summary>
    public bool announceOpening = true;

    protected internal override void Start() => animator ??= GetComponent<Animator>();

    /// <summary>The open shop takes the back key, which closes it.</summary>
    protected internal override void Update()
    {
        if (currentState != State.Open || !Input.backDown) return;
        Input.UseBack();
        Activation();
    }

    public void SetShipUnlocking(int progressLevel) => LockShipsBeyondLevel(progressLevel);

    public void LockShipsBeyondLevel(int levelNumber)
    {
        for (int i = 0; i < shipCards.Length; i++) CardAt(i)?.SetCardLocked(i > levelNumber);
    }

    /// <summary>Chooses an available card's ship and saves the choice; a locked or missing card does nothing.</summary>
    public void SetCurrentShip(int cardNumber)
    {
        var card = CardAt(cardNumber);
        if (card == null || card.Locked) return;
        AudioManager.Play(SoundNames.ButtonClick);
        ShowSelected(cardNumber);
        var selector = ShipSelector.instance;
        if (selector != null) selector.SetPlayerShip(cardNumber);
        else GameLog.Log("ShopContoller found no ShipSelector");
    }

    /// <summary>Puts the selection frame on a card, as the shop opens on the ship already chosen.</summary>
    public void ShowSelected(int cardNumber)
    {
        var card = CardAt(cardNumber);
        if (card != null) selectedImage.transform.position = card.transform.position;
    }

    /// <summary>Opens the closed panel and closes the open one.</summary>
    public void Activation()
    {
        animator ??= GetComponent<Animator>();
        if (currentState == State.Closed)
        {
            animator?.SetBool(MoveIn, true);
            animator?.SetBool(MoveOut, false);
            scrollRect.ScrollTo(0f);
            shopButton.SetClosedSprite();
            if (announceOpening) EventManager.TriggerEvent(EventNames.ShopButtonPressed);
            currentState = State.Open;
        }
        else
        {
            animator?.SetBool(MoveIn, false);
            animator?.SetBool(MoveOut, true);
            shopButton.SetOpenSprite();
            currentState = State.Closed;
        }
        dimmer.SetActive(currentState == State.Open);
        AudioManager.Play(SoundNames.ShipMenu);
    }

    ShipCard? CardAt(int index) =>
        index >= 0 && index < shipCards.Length && shipCards[index] is { } card ? card.GetComponent<ShipCard>() : null;
}

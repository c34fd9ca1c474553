using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Hazards;

/// <summary>
/// An asteroid: drifts along a straight path, takes bullet damage, flashes and freezes when hit, and on death
/// announces "DestroyEnemy" and bursts into fragments. Pooled, so every life starts in OnEnable.
/// </summary>
// "Asteriod" (type and file) is spelled as the game's own names have it.
public sealed class Asteriod : Behaviour
{
    // "Netural" is spelled as the game's own names have it.
    public enum State { Active = 0, Netural = 1 }

    const int FragmentCount = 15;

    static readonly Color LightDebris = new(0.9f, 0.8f, 0.0f);
    static readonly Color MediumDebris = new(0.0f, 0.4f, 0.7f);
    static readonly Color HeavyDebris = new(0.8f, 0.2f, 0.5f);

    public TargetType type;
    public TargetSubType subType;
    public State currentState = State.Active;
    /// <summary>Variations of the same Asteriod type.</summary>
    public Sprite[] spriteVariations = [];
    /// <summary>Label the asteroid pool can look this kind up by.</summary>
    public new string name = "Base";
    public SpriteRenderer spriteRenderer = null!;
    public Movement movement = null!;
    public GameObject crosshair = null!;
    public ParticleSystem particleSystem = null!;
    public Color originalColour = Color.white;
    public Color translucent = Color.white.WithAlpha(0.5f);
    /// <summary>Current health; the value set on the template is the full health.</summary>
    public float health = 1f;
    public float maxHealth;
    public bool targetable = true;
    public float collisionTime = 5f;
    public Vector3 startPos;
    public Vector3 endPos;
    public float speedMultiplier = 1f;
    public float moveDelay = 0.1f;
    public float swipeDelay = 0.5f;
    /// <summary>
    /// Seconds counted towards moveDelay; the asteroid stands still while this is lower. A negative
    /// value lengthens the freeze.
    /// </summary>
    public float currentDelay;
    public float hitflashTime = 0.1f;
    public float hitflashCounter;
    public Color fragmentColour = Color.white;
    /// <summary>Debris sprites by weight class: [0] Light, [1] Medium, [2] Heavy.</summary>
    public Sprite[] fragmentSprites = [];
    public Sprite? fragmentSprite;

    SpriteRenderer? crosshairSprite;
    EventManager.StandardDelegate? swipedHandler;

    public string Name => name;
    public bool IsTargetable => targetable;
    public TargetType Type => type;
    public TargetSubType SubType => subType;
    public float Health => health;
    public float MaxHealth => maxHealth;
    public float LerpPercent => movement.LerpPercent;
    /// <summary>
    /// A fraction from the full health, not a number out of 100: 3 of 4 gives 0.75. A full health
    /// of zero gives 0 instead of dividing by it.
    /// </summary>
    public float HealthPercent => maxHealth > 0f ? health / maxHealth : 0f;

    public State CurrentState
    {
        get => currentState;
        set
        {
            currentState = value;
            if (value == State.Netural) spriteRenderer.color = translucent;
        }
    }

    protected internal override void Awake()
    {
        originalColour = spriteRenderer.color;
        translucent = originalColour.WithAlpha(0.5f);
        maxHealth = health;
        hitflashCounter = hitflashTime;
        int index = (int)type;
        if (index >= 0 && index < fragmentSprites.Length) fragmentSprite = fragmentSprites[index];
        crosshairSprite = crosshair.GetComponent<SpriteRenderer>();
        // Subscribed for the object's whole life and heard only while enabled: a pooled asteroid is enabled
        // and disabled many times a run, and every change of a handler list makes a new list.
        swipedHandler = SwipedEventHandler;
        EventManager.StartListening(EventNames.SwipeRight, swipedHandler);
        EventManager.StartListening(EventNames.SwipeLeft, swipedHandler);
    }

    protected internal override void OnDestroy()
    {
        // The handlers stay subscribed while the object is disabled, so they have to be removed
        // here or the event manager would keep calling a destroyed asteroid.
        EventManager.StopListening(EventNames.SwipeRight, swipedHandler!);
        EventManager.StopListening(EventNames.SwipeLeft, swipedHandler!);
    }

    protected internal override void OnEnable()
    {
        currentState = State.Active;
        if (spriteVariations.Length > 0)
            spriteRenderer.sprite = spriteVariations[GameRandom.Range(0, spriteVariations.Length)];
        startPos = transform.position;
        endPos = Vector3.Zero;
        spriteRenderer.color = originalColour;
        health = maxHealth;
        targetable = true;
        movement.Move(startPos, endPos, collisionTime, speedMultiplier);
        crosshair.SetActive(false);
        switch (type)
        {
            case TargetType.Light: fragmentColour = LightDebris; break;
            case TargetType.Medium: fragmentColour = MediumDebris; break;
            case TargetType.Heavy: fragmentColour = HeavyDebris; break;
        }
    }

    protected internal override void Update()
    {
        if (currentState != State.Active)
        {
            movement.Pause(true);
            return;
        }
        float dt = Time.deltaTime;
        hitflashCounter += dt;
        spriteRenderer.color = hitflashCounter < hitflashTime ? Color.white : originalColour;
        if (currentDelay < moveDelay)
        {
            currentDelay += dt;
            movement.Pause(true);
        }
        else
        {
            movement.Pause(false);
        }
    }

    public void SetMovePositions(Vector3 startPos, Vector3 endPos, float time, float speedMultiplier)
    {
        this.startPos = startPos;
        this.endPos = endPos;
        movement.Move(startPos, endPos, time, speedMultiplier);
    }

    public void SetSpeedMultiplier(float speedMultiplier)
    {
        this.speedMultiplier = speedMultiplier;
        movement.SpeedMultiplier = speedMultiplier;
    }

    /// <summary>Freezes the asteroid for <see cref="moveDelay"/>.</summary>
    public void PauseMovement() => currentDelay = 0f;

    public void SetTargetable(bool targetable) => this.targetable = targetable;

    public void SetCrosshairActive(bool active) => crosshair.SetActive(active);

    public void SetCrosshairColour(Color colour)
    {
        if (crosshairSprite != null) crosshairSprite.color = colour;
    }

    void SwipedEventHandler()
    {
        // Starting below zero adds swipeDelay to the usual freeze: with the defaults the count
        // runs from -0.5 to 0.1, about 0.6 seconds.
        if (isActiveAndEnabled) currentDelay = -swipeDelay;
    }

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        if (currentState != State.Active || other.tag != PoolTags.Bullet) return;
        // Under the HUD's band it is out of play: shots pass it by.
        if (FieldBand.Hides(transform.position)) return;
        var camera = CameraController.instance;
        if (camera != null) camera.Shake(0.2f, 0.2f);
        hitflashCounter = 0f;
        var bullet = other.GetComponent<IProjectile>();
        int damage = bullet != null ? bullet.Damage : 0;
        other.gameObject.SetActive(false);
        particleSystem.Stop();
        particleSystem.Clear();
        particleSystem.Play();
        health -= damage;
        AudioManager.Play(SoundNames.Hit);
        if (health <= 0f)
        {
            targetable = false;
            EventManager.TriggerEvent(EventNames.DestroyEnemy, gameObject);
            AudioManager.Play(SoundNames.AsteroidExplosion);
            DeployFragments();
        }
        currentDelay = 0f;
    }

    /// <summary>Throws 15 pieces of debris out in random directions.</summary>
    public void DeployFragments()
    {
        var pool = ObjectPool.instance;
        if (pool == null) return;
        var origin = transform.position;
        for (int i = 0; i < FragmentCount; i++)
        {
            float angle = GameRandom.Range(1, 360) * Mathf.Deg2Rad;
            var direction = new Vector3(SimMath.Cos(angle), SimMath.Sin(angle), 0f);
            var piece = pool.GetObject(PoolTags.Fragment);
            if (piece == null) continue;
            piece.transform.position = origin;
            var renderer = piece.GetComponent<SpriteRenderer>();
            if (renderer != null && fragmentSprite != null) renderer.sprite = fragmentSprite;
            piece.SetActive(true);
            float scale = GameRandom.Range(Fragment.SmallestScale, 1f);
            float activeTime = GameRandom.Range(1f, 3f);
            piece.GetComponent<Fragment>()?.SetSpecs(direction, scale, activeTime);
            if (renderer != null) renderer.color = fragmentColour;
        }
    }

}

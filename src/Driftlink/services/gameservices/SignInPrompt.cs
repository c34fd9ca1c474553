using Driftlink.Platform;

namespace Driftlink.Services.GameServices;

/// <summary>
/// Stands in a scene where the player may be asked to sign in: the menu, and the tutorial before its first
/// lesson. On its first frame the game services sign in, once per start of the app, so the question comes
/// there and never over the logo or the loading bar.
/// </summary>
public sealed class SignInPrompt : Behaviour
{
    protected internal override void Start() => GameServicesController.instance?.LogInOnce();
}

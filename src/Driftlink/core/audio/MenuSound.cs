namespace Driftlink.Core;

/// <summary>The click the menu controls make.</summary>
internal static class MenuSound
{
    public static void Click() => AudioManager.Play(SoundNames.ButtonClick);
}

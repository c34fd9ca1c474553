using Driftlink.Collectibles;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Services.Ads;
using Driftlink.Ship;

namespace Driftlink.Scenes;

/// <summary>
/// The objects that live across scene loads. Every scene that may be the first one builds them; a later
/// scene's copies remove themselves when created, so the first ones serve the whole run of the app.
/// </summary>
public static class Survivors
{
    /// <summary>Base name of the save file in the persistent-data folder.</summary>
    public const string SaveFileName = "DriftlinkSave";

    /// <summary>Each sound with its mix: volume, priority (0 highest) and whether it loops.</summary>
    static readonly (string name, float volume, int priority, bool loop)[] Mix =
    [
        (SoundNames.BackgroundMusic, 0.45f, 0, true),
        (SoundNames.PlayerExplosion, 0.9f, 16, false),
        (SoundNames.ShipUnlock, 0.8f, 32, false),
        (SoundNames.CometTelegraph, 0.55f, 48, false),
        (SoundNames.ShipAppear, 0.7f, 64, false),
        (SoundNames.ButtonClick, 0.6f, 64, false),
        (SoundNames.UnlockRise, 0.6f, 64, false),
        (SoundNames.ShipMenu, 0.5f, 96, false),
        (SoundNames.AsteroidExplosion, 0.6f, 112, false),
        (SoundNames.ShipDash, 0.45f, 128, false),
        (SoundNames.GemCollect, 0.45f, 144, false),
        (SoundNames.Hit, 0.45f, 160, false),
        (SoundNames.LaserFire, 0.35f, 160, false),
        (SoundNames.GemAppear, 0.25f, 200, false),
    ];

    public static void Build()
    {
        // First, so the settings are read before the sound and the keys are set up.
        new GameObject("SettingsKeeper").AddComponent<SettingsKeeper>();
        new GameObject("InputManager").AddComponent<InputManager>();

        var audioObject = new GameObject("AudioManager");
        var audio = audioObject.AddComponent<AudioManager>();
        var sounds = new Sound[Mix.Length];
        for (int i = 0; i < Mix.Length; i++)
        {
            var (name, volume, priority, loop) = Mix[i];
            // Clips still being made (the music above all) arrive a few frames later rather than holding up the scene.
            var clip = SoundLibrary.Shared.IsReady(name) ? SoundLibrary.Shared.Get(name) : null;
            sounds[i] = new Sound(name, clip, volume, 1f, loop, priority);
        }
        audio.soundsList = sounds;
        audioObject.AddComponent<LateClips>();

        var save = new GameObject("GameData2").AddComponent<GameData2>();
        save.savefileName = SaveFileName;
        save.shipCount = ShipSelector.ShipSlots;
        save.messageCount = MessageLog.LineCount;
        new GameObject("ShipSelector").AddComponent<ShipSelector>().shipTemplates = ShipTemplates.All();
        new GameObject("MessageData").AddComponent<MessageData>();
        SaveNoticeBuilder.Build();
        GameServicesBuilder.Build();
        // Made with the other survivors, so it is always older than the play scene and takes its frame step
        // before the scene's, in every run alike (a recording's replay makes it in the same place).
        LocalAdvertService.FindOrCreate();
    }
}

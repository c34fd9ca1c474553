/*
 * Checks how a bank of sounds becomes audio players and how names, the effects switch and explicit
 * arguments decide which of them play. Bank gives the fixed set that most tests use and MakeBank
 * puts it on a manager in the current engine, so a GameHost must exist first. Tests refer to
 * entries by their index in that set.
 */
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Tests.Core;

public class AudioManagerTests
{
    /// <summary>
    /// One second of silence, so that a started source does not run out while a test is looking at
    /// it.
    /// </summary>
    static AudioClip Clip(string name) => new(name, new float[AudioClip.DefaultSampleRate]);

    /// <summary>
    /// The order matters to the tests: music is 0, the dash is 2, and the two entries sharing the
    /// Hit name are 1 and 3, with different settings.
    /// </summary>
    static Sound[] Bank() =>
    [
        new Sound(SoundNames.BackgroundMusic, Clip("music"), 0.5f, 1f, loop: true, priority: 0),
        new Sound(SoundNames.Hit, Clip("hit a"), 0.8f, 1.2f, priority: 200),
        new Sound(SoundNames.ShipDash, Clip("dash"), 0.6f, 0.9f),
        new Sound(SoundNames.Hit, Clip("hit b"), 0.3f, 2f),
    ];

    static AudioManager MakeBank(Sound[] sounds) => Engine.Current!.Build(() =>
    {
        var bank = new GameObject("audio").AddComponent<AudioManager>();
        // The list is assigned inside the build callback, so it is in place when the manager makes
        // a source for each entry.
        bank.soundsList = sounds;
        return bank;
    });

    static bool Playing(AudioManager bank, int index) => bank.soundsList[index].source!.isPlaying;

    [Fact]
    public void EachEntryGetsItsOwnPlayerWithItsSettings()
    {
        using var host = new GameHost();
        var bank = MakeBank(Bank());

        var sources = new List<AudioSource>();
        bank.gameObject.GetComponentsInChildren(sources);
        Assert.Equal(4, sources.Count);
        for (int i = 0; i < 4; i++)
        {
            var entry = bank.soundsList[i];
            Assert.Same(sources[i], entry.source);
            Assert.Same(entry.soundClip, entry.source!.clip);
            Assert.Equal(entry.volume, entry.source.volume);
            Assert.Equal(entry.pitch, entry.source.pitch);
            Assert.Equal(entry.loop, entry.source.loop);
            Assert.Equal(entry.priority, entry.source.priority);
        }
    }

    [Fact]
    public void EveryEntryWithTheNameStartsAndStops()
    {
        using var host = new GameHost();
        var bank = MakeBank(Bank());

        bank.PlayAudio(SoundNames.Hit);
        Assert.True(Playing(bank, 1));
        Assert.True(Playing(bank, 3));
        Assert.False(Playing(bank, 0));
        Assert.False(Playing(bank, 2));

        bank.PlayAudio(SoundNames.Hit, false);
        Assert.False(Playing(bank, 1));
        Assert.False(Playing(bank, 3));
    }

    [Fact]
    public void WithEffectsOffOnlyTheExplicitPlaysAndTheMusicSound()
    {
        using var host = new GameHost();
        var bank = MakeBank(Bank());
        // The switch affects the call without a flag only. PlayAudio with true and
        // PlayBackgroundMusic still start their sounds, as the next lines check.
        bank.EnableSFX(false);

        bank.PlayAudio(SoundNames.ShipDash);
        Assert.False(Playing(bank, 2));

        bank.PlayAudio(SoundNames.ShipDash, true);
        bank.PlayBackgroundMusic(true);
        Assert.True(Playing(bank, 2));
        Assert.True(Playing(bank, 0));

        bank.EnableSFX(true);
        bank.PlayBackgroundMusic(false);
        Assert.False(Playing(bank, 0));
        Assert.True(Playing(bank, 2));
    }

    [Fact]
    public void UnknownNamesAndTheDefaultEmptyEntryAreSilent()
    {
        using var host = new GameHost();
        // No list is assigned, so the manager runs on its default one, which holds a single entry
        // that also gets a source.
        var bank = Engine.Current!.Build(() => new GameObject("audio").AddComponent<AudioManager>());

        bank.PlayAudio("NoSuchSound");
        bank.PlayAudio("");
        bank.PlayAudio("NoSuchSound", true);
        bank.PlayBackgroundMusic(true);

        Assert.Single(bank.soundsList);
        Assert.False(bank.soundsList[0].source!.isPlaying);
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void ALaterBankRemovesItselfAndTheFirstKeepsItsPlayersAndSwitch()
    {
        using var host = new GameHost(scenes =>
        {
            scenes.Add("First", () => MakeBank(Bank()));
            scenes.Add("Second", () => MakeBank([new Sound(SoundNames.Hit, Clip("other"))]));
        });
        host.Load("First");
        var first = AudioManager.instance!;
        first.EnableSFX(false);

        host.Load("Second");
        // Gives the second bank a frame to be removed before the managers are counted.
        host.Step();

        Assert.Same(first, AudioManager.instance);
        Assert.False(first.enableSFX);
        Assert.Equal(1, host.Engine.Objects.Count(o => o.GetComponent<AudioManager>() != null));
        // Effects are still switched off from the first scene, so the explicit true is needed to
        // hear that the old players work.
        first.PlayAudio(SoundNames.Hit, true);
        Assert.True(Playing(first, 1));
    }
}

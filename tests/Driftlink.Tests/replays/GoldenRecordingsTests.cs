using Driftlink.Core;
using Driftlink.Replays;
using Driftlink.Scenes;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Replays;

/// <summary>
/// Golden recordings: runs recorded once and kept in fixtures/replays, each holding its digests of where the run
/// stood every 60 frames. Every build must play them to the same digests and outcome, so a change to what play
/// computes (a refactoring, a runtime update, a platform) fails here instead of breaking every recording players
/// hold. A change meant to alter play bumps Recording.FormatVersion and makes them anew:
/// DRIFTLINK_WRITE_GOLDENS=1 dotnet test --filter GoldenRecordings, then commit the files with the change.
/// </summary>
public class GoldenRecordingsTests
{
    /// <summary>The first run of a seeded game that satisfies the condition.</summary>
    static byte[] Make(int seed, Func<RunRecord, bool> wanted)
    {
        using var player = new ChaosPlayer(seed);
        for (int runs = 1; runs <= 12; runs++)
        {
            Assert.True(player.Play(runs));
            if (wanted(player.runs[^1].record)) return player.runs[^1].record.Recording!;
        }
        throw new InvalidOperationException("no such run in the seeded game");
    }

    public static TheoryData<string> Names => ["linked", "video-watched"];

    static byte[] MakeGolden(string name) => name switch
    {
        "linked" => Make(41, r => r.Claimed.Links > 1),
        _ => Make(42, r => r.Claimed.VideoWatched),
    };

    static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", "replays", name + ".dlrec");

    static string SourcePath(string name) =>
        Path.Combine(Tests.Scenes.SceneLoadCatalogueTests.SourceFolder(), "..", "..", "tests", "Driftlink.Tests", "fixtures", "replays", name + ".dlrec");

    [Theory]
    [MemberData(nameof(Names))]
    public void AGoldenRecordingPlaysToItsDigestsAndOutcome(string name)
    {
        if (Environment.GetEnvironmentVariable("DRIFTLINK_WRITE_GOLDENS") == "1") File.WriteAllBytes(SourcePath(name), MakeGolden(name));
        var golden = File.ReadAllBytes(FixturePath(name));
        Assert.Equal(Recording.FormatVersion, Recording.VersionOf(golden));
        var result = ReplayVerifier.Verify(golden, anyBuild: true);
        Assert.True(result.IsVerified, name + ": " + result.Reason);

        // Recorded today, the same run comes to the same outcome.
        var today = Recording.Read(MakeGolden(name), out _, out _)!;
        Assert.Equal(result.Claimed, today.Claimed);
    }
}

using System.Runtime;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Session;

namespace Driftlink.Desktop.Tests;

/// <summary>
/// The warm-up plays the game on throwaway data: the player's data folder and log see nothing of it. What it
/// compiles ahead is not compiled again when first run.
/// </summary>
public class WarmupTests
{
    [Fact]
    public void RehearsalsLeaveThePlayersDataFolderAndLogUntouched()
    {
        string home = Path.Combine(Path.GetTempPath(), "driftlink-warmup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var sink = GameLog.DefaultSink;
        var lines = new List<string>();
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        GameLog.DefaultSink = line =>
        {
            lock (lines) lines.Add(line);
        };
        try
        {
            Warmup.RehearseFirstScene(SceneNames.Logo);
            Warmup.AfterFirstFrame();
            Assert.Empty(lines);
            Assert.Empty(Directory.EnumerateFileSystemEntries(home));
        }
        finally
        {
            GameLog.DefaultSink = sink;
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void TheRehearsedPlayScoresSoAHitOnALinkCompilesNothingOnTheThreadThatPlays()
    {
        Warmup.AfterFirstFrame();
        // A link's stack is a list of the game's own struct, which compiling the game's types ahead does not
        // reach: only play that hits an asteroid compiles it.
        var stack = new List<EnemyData>(3);
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        stack.Add(default);
        Assert.Equal(before, JitInfo.GetCompiledMethodCount(currentThread: true));
    }

    [Fact]
    public void CompilingTheDrawingCodeAheadCoversTheMethodsThatImplementAnInterface()
    {
        Warmup.CompileDrawingCode();
        // The window's services: no test here ever asks them to quit.
        IAppServices services = new DesktopServices(development: false);
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        services.Quit();
        Assert.Equal(before, JitInfo.GetCompiledMethodCount(currentThread: true));
    }
}

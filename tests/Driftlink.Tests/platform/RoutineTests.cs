/*
 * Checks how routines written as iterators of Wait are resumed, ended and stopped. Runner supplies
 * the routines and notes how far they got and on which frame; Make builds it in a fresh host that
 * the caller must dispose. The tests start a routine, step frames and read those notes.
 */
using Driftlink.Platform;

namespace Driftlink.Tests.Platform;

public class RoutineTests
{
    sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();
        public long finishedFrame = -1;
        public bool cleanedUp;

        public IEnumerator<Wait> WaitOneSecond()
        {
            try
            {
                yield return Wait.Seconds(1f);
                finishedFrame = Time.frameCount;
            }
            finally
            {
                // Also reached when the iterator is disposed before its wait ends, which is how a
                // stopped routine can be seen to clean up.
                cleanedUp = true;
            }
        }

        public IEnumerator<Wait> EndOfFrameThenNext()
        {
            log.Add("begin@" + Time.frameCount);
            yield return Wait.EndOfFrame;
            log.Add("end-of-frame@" + Time.frameCount);
            yield return Wait.NextFrame;
            log.Add("next@" + Time.frameCount);
        }
    }

    static (GameHost host, Runner runner) Make()
    {
        var host = new GameHost();
        var runner = host.Build(() => new GameObject("runner").AddComponent<Runner>());
        return (host, runner);
    }

    /// <summary>
    /// At 60 frames a second, one second of scaled time takes 60 / 1 = 60 frames, or 60 / 0.2 =
    /// 300.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.2f, 300)]
    public void OneSecondWaitEndsAfterOneSecondOfScaledTime(float scale, int frames)
    {
        var (host, runner) = Make();
        using (host)
        {
            Time.timeScale = scale;
            runner.StartRoutine(runner.WaitOneSecond());
            // Stops one frame short first, so a wait that ends early fails as well as one that
            // ends late.
            host.Step(frames - 1);
            Assert.Equal(-1, runner.finishedFrame);
            host.Step();
            Assert.Equal(frames, runner.finishedFrame);
        }
    }

    [Fact]
    public void SecondsWaitNeverEndsAtTimeScaleZero()
    {
        var (host, runner) = Make();
        using (host)
        {
            Time.timeScale = 0f;
            runner.StartRoutine(runner.WaitOneSecond());
            host.Step(600);
            Assert.Equal(-1, runner.finishedFrame);
        }
    }

    [Fact]
    public void DeactivationStopsRoutinesAndRunsTheirCleanup()
    {
        var (host, runner) = Make();
        using (host)
        {
            runner.StartRoutine(runner.WaitOneSecond());
            host.Step(10);
            runner.gameObject.SetActive(false);
            Assert.True(runner.cleanedUp);
            runner.gameObject.SetActive(true);
            // The wait needed 50 more frames, so 120 would show it if activation revived the
            // routine.
            host.Step(120);
            Assert.Equal(-1, runner.finishedFrame);
            Assert.Equal(0, host.Engine.ActiveRoutineCount);
        }
    }

    [Fact]
    public void EndOfFrameResumesAfterTheRenderStep()
    {
        var (host, runner) = Make();
        using (host)
        {
            host.Backend.OnRender = () => runner.log.Add("render@" + Time.frameCount);
            host.Step();
            runner.log.Clear();
            // The first part runs at once inside StartRoutine, while the count is still 1; the
            // steps are frames 2 and 3.
            runner.StartRoutine(runner.EndOfFrameThenNext());
            host.Step(2);
            Assert.Equal(new[] { "begin@1", "render@2", "end-of-frame@2", "next@3", "render@3" }, runner.log);
        }
    }

    [Fact]
    public void StaleHandleCannotStopANewerRoutineInTheSameSlot()
    {
        var (host, runner) = Make();
        using (host)
        {
            var first = runner.StartRoutine(runner.WaitOneSecond());
            host.Step(60);
            var second = runner.StartRoutine(runner.WaitOneSecond());
            Assert.Equal(first.slot, second.slot);
            // The first routine ended on frame 60 and gave up its slot, so its handle matches the
            // second by slot alone and must be ignored. The second then ends at 60 + 60 = 120.
            runner.StopRoutine(first);
            host.Step(60);
            Assert.Equal(120, runner.finishedFrame);
        }
    }
}

using System.Collections.Concurrent;

namespace Driftlink.Board.Runs;

/// <summary>
/// What replaying a recording proved: the outcome it plays to, its seed, the ticket it was played under ("" for
/// none) and its length; or why it proves nothing.
/// </summary>
/// <param name="day">The daily run's day (<see cref="DateOnly.DayNumber"/>) as the recording names it; 0 for an ordinary run.</param>
/// <param name="ship">The ship the recording was flown with.</param>
public sealed record RunVerdict(string? refusal, long score, int seed, double seconds, string ticket = "", int day = 0, int ship = 0)
{
    public bool Verified => refusal == null;
    public static RunVerdict Refused(string reason) => new(reason, 0, 0, 0);
}

/// <summary>Replays a recording through the game; called from several worker threads at once, never throws.</summary>
public interface IRunVerifier
{
    RunVerdict Verify(byte[] recording);
}

/// <summary>
/// Verification off the request threads: a bounded queue served by its own worker threads (as many as the
/// machine has cores by default), so a flood of submissions waits here and the reads keep the thread pool.
/// A full queue takes nothing more; the caller answers 503.
/// </summary>
public sealed class VerificationQueue : IDisposable
{
    sealed record Job(byte[] recording, TaskCompletionSource<RunVerdict> done);

    readonly BlockingCollection<Job> jobs;
    readonly Thread[] workers;
    readonly IRunVerifier verifier;
    readonly ILogger log;

    public VerificationQueue(IRunVerifier verifier, int workers, int capacity, ILogger<VerificationQueue> log)
    {
        this.verifier = verifier;
        this.log = log;
        jobs = new BlockingCollection<Job>(Math.Max(1, capacity));
        this.workers = new Thread[Math.Max(1, workers)];
        for (int i = 0; i < this.workers.Length; i++)
        {
            this.workers[i] = new Thread(Work) { IsBackground = true, Name = "board verifier " + i };
            this.workers[i].Start();
        }
    }

    int verifying;

    public int Workers => workers.Length;
    /// <summary>Recordings on the workers now, and waiting for one.</summary>
    public int Verifying => Volatile.Read(ref verifying);
    public int Waiting => jobs.Count;

    /// <summary>The verdict to come; null when the queue is full.</summary>
    public Task<RunVerdict>? TryVerify(byte[] recording)
    {
        var job = new Job(recording, new TaskCompletionSource<RunVerdict>(TaskCreationOptions.RunContinuationsAsynchronously));
        try
        {
            return jobs.TryAdd(job) ? job.done.Task : null;
        }
        catch (InvalidOperationException)
        {
            return null; // shutting down
        }
    }

    void Work()
    {
        foreach (var job in jobs.GetConsumingEnumerable())
        {
            Interlocked.Increment(ref verifying);
            try
            {
                job.done.SetResult(verifier.Verify(job.recording));
            }
            catch (Exception e)
            {
                log.LogError("Verifier failed on a recording ({Kind}); refused as unreadable", e.GetType().Name);
                job.done.SetResult(RunVerdict.Refused("the recording cannot be read"));
            }
            finally
            {
                Interlocked.Decrement(ref verifying);
            }
        }
    }

    public void Dispose()
    {
        jobs.CompleteAdding();
        foreach (var worker in workers) worker.Join();
        jobs.Dispose();
    }
}

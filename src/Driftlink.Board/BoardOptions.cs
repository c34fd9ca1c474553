namespace Driftlink.Board;

/// <summary>The board's settings, from the "Board" section (environment: <c>Board__Store</c> and so on).</summary>
public sealed class BoardOptions
{
    /// <summary>"sqlite" (the default, a file in <see cref="DataFolder"/>) or "postgres" (<c>ConnectionStrings:Board</c>).</summary>
    public string Store { get; set; } = "sqlite";
    /// <summary>Where the SQLite file lives; the platform's per-user folder for the board when empty.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>The largest recording taken, in bytes.</summary>
    public int MaxRecordingBytes { get; set; } = 4 * 1024 * 1024;
    /// <summary>The largest JSON body taken, in bytes.</summary>
    public int MaxJsonBytes { get; set; } = 16 * 1024;

    /// <summary>Threads replaying recordings; the machine's cores when 0.</summary>
    public int VerifyWorkers { get; set; }
    /// <summary>Recordings waiting for a worker before the board answers 503; four per worker when 0.</summary>
    public int VerifyQueueLength { get; set; }

    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromDays(1);
    /// <summary>How far a run's recorded length may stray from the real time between its ticket's start and close.</summary>
    public double ClockToleranceSeconds { get; set; } = 3;
    public double ClockTolerancePercent { get; set; } = 5;

    /// <summary>How often this node's copy of the boards takes the runs other nodes booked.</summary>
    public int RankRefreshMilliseconds { get; set; } = 250;

    /// <summary>Requests a minute from one address, and from one token.</summary>
    public int RequestsPerMinutePerAddress { get; set; } = 600;
    public int RequestsPerMinutePerToken { get; set; } = 120;
}

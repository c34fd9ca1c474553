namespace Driftlink.Platform;

/// <summary>App services that touch nothing outside a given folder; calls are recorded for tests.</summary>
public sealed class RecordingAppServices : IAppServices, IDisposable
{
    readonly string? dataPath;
    DataFolder? dataFolder;

    /// <param name="dataPath">The data folder, claimed on first use as the game's own is; null for none.</param>
    public RecordingAppServices(string? dataPath, bool development = false)
    {
        this.dataPath = dataPath;
        IsDevelopment = development;
    }

    public DataFolder DataFolder => dataFolder ??= DataFolder.Claim(dataPath);
    public bool IsDevelopment { get; set; }
    /// <summary>The calendar the game sees: the machine's unless a test sets one.</summary>
    public DateTime? Now { get; set; }
    public DateTime UtcNow => Now ?? DateTime.UtcNow;
    public string Clipboard { get; set; } = "";
    public int QuitCount { get; private set; }
    public readonly List<string> OpenedUrls = new();
    public readonly List<string> OpenedFolders = new();
    public readonly List<string> Screenshots = new();

    public void Quit() => QuitCount++;
    /// <summary>Stands for a machine with no program that opens links: <see cref="OpenUrl"/> then opens nothing.</summary>
    public bool NoOpener { get; set; }

    public bool OpenUrl(string url)
    {
        if (NoOpener) return false;
        OpenedUrls.Add(url);
        return true;
    }
    public void OpenFolder(string folder) => OpenedFolders.Add(folder);
    /// <summary>Why every screenshot fails from now on; null: each is settled as written (no file is made).</summary>
    public string? ScreenshotFailure { get; set; }

    public ScreenshotJob CaptureScreenshot(string path)
    {
        Screenshots.Add(path);
        var job = new ScreenshotJob(path);
        if (ScreenshotFailure != null) job.Fail(ScreenshotFailure);
        else job.Succeed();
        return job;
    }

    public void Dispose() => dataFolder?.Dispose();
}

/// <summary>Draws nothing and plays nothing; input comes from a script.</summary>
public sealed class NullBackend : IBackend
{
    public NullBackend(IAppServices services) => Services = services;

    public IAudioDevice Audio { get; } = new NullAudioDevice();
    public IAppServices Services { get; }

    /// <summary>Applied to each frame's input; the headless host's script.</summary>
    public Action<InputState>? InputScript { get; set; }

    public int RenderCount { get; private set; }

    /// <summary>Runs right after the frame's render step (tests watch the frame order through it).</summary>
    public Action? OnRender { get; set; }

    public void PollInput(InputState input) => InputScript?.Invoke(input);

    public void Render(Engine engine)
    {
        RenderCount++;
        OnRender?.Invoke();
    }
}

namespace Driftlink.Platform;

/// <summary>App services that touch nothing outside a given folder; calls are recorded for tests.</summary>
public sealed class RecordingAppServices : IAppServices
{
    public RecordingAppServices(string dataPath, bool development = false)
    {
        PersistentDataPath = dataPath;
        IsDevelopment = development;
    }

    public string PersistentDataPath { get; }
    public bool IsDevelopment { get; set; }
    public string Clipboard { get; set; } = "";
    public int QuitCount { get; private set; }
    public readonly List<string> OpenedUrls = new();
    public readonly List<string> Screenshots = new();

    public void Quit() => QuitCount++;
    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void CaptureScreenshot(string path) => Screenshots.Add(path);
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

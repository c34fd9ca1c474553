using System.Diagnostics;
using Driftlink.Platform;
using Raylib_cs;

namespace Driftlink.Desktop;

/// <summary>The desktop's app services: data folder, quit, opening links, screenshots and the clipboard.</summary>
internal sealed class DesktopServices : IAppServices
{
    string? pendingScreenshot;

    public DesktopServices(bool development)
    {
        IsDevelopment = development;
        PersistentDataPath = App.DefaultDataFolder();
        try
        {
            Directory.CreateDirectory(PersistentDataPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.Log("Data folder could not be made: " + PersistentDataPath);
        }
    }

    public string PersistentDataPath { get; }
    public bool IsDevelopment { get; }
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Starts the system's opener as its own process; the game never waits for it.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "file"))
        {
            GameLog.Log("Link not opened, not a web address: " + url);
            return;
        }
        try
        {
            ProcessStartInfo info;
            if (OperatingSystem.IsWindows()) info = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open", uri.AbsoluteUri) { UseShellExecute = false };
            info.RedirectStandardInput = false;
            using var process = Process.Start(info);
        }
        catch (Exception ex)
        {
            GameLog.Log("Link could not be opened: " + ex.Message);
        }
    }

    public void CaptureScreenshot(string path) => pendingScreenshot = path;

    /// <summary>The screenshot asked for since the last frame, if any; taking it clears the request.</summary>
    public string? TakeScreenshotRequest()
    {
        var path = pendingScreenshot;
        pendingScreenshot = null;
        return path;
    }

    public string Clipboard
    {
        get
        {
            if (!Raylib.IsWindowReady()) return "";
            try
            {
                return Raylib.GetClipboardText_() ?? "";
            }
            catch (Exception)
            {
                return "";
            }
        }
        set
        {
            if (Raylib.IsWindowReady()) Raylib.SetClipboardText(value ?? "");
        }
    }
}

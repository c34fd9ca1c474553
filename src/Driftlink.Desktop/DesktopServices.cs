using System.Diagnostics;
using Driftlink.Platform;
using Raylib_cs;

namespace Driftlink.Desktop;

/// <summary>The desktop's app services: data folder, quit, opening links, screenshots and the clipboard.</summary>
internal sealed class DesktopServices : IAppServices
{
    readonly Lock claiming = new();
    ScreenshotJob? pendingScreenshot;
    DataFolder? dataFolder;

    public DesktopServices(bool development) => IsDevelopment = development;

    /// <summary>The player's data folder, made and locked for this copy of the game the first time it is asked for.</summary>
    public DataFolder DataFolder
    {
        get
        {
            lock (claiming) return dataFolder ??= DataFolder.Claim(App.DefaultDataFolder());
        }
    }

    public bool IsDevelopment { get; }

    public DateTime UtcNow => DateTime.UtcNow;
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Starts the system's opener as its own process; the game never waits for it.</summary>
    public bool OpenUrl(string url)
    {
        if (!WebAddress.TryParse(url, out string address))
        {
            GameLog.Log("Link not opened, not a web address: " + url);
            return false;
        }
        return StartOpener(address, "Link");
    }

    public void OpenFolder(string folder) => StartOpener(folder, "Folder");

    /// <summary>
    /// Hands a web address or a folder to the system's opener, as one argument never parsed by a shell; false
    /// when the opener could not be started (none installed).
    /// </summary>
    static bool StartOpener(string target, string what)
    {
        try
        {
            ProcessStartInfo info;
            if (OperatingSystem.IsWindows())
            {
                info = new ProcessStartInfo(target) { UseShellExecute = true };
            }
            else
            {
                info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                info.ArgumentList.Add(target);
            }
            using var process = Process.Start(info);
            return true;
        }
        catch (Exception ex)
        {
            GameLog.Log(what + " could not be opened: " + ex.Message);
            return false;
        }
    }

    public ScreenshotJob CaptureScreenshot(string path)
    {
        pendingScreenshot?.Fail("a newer picture was asked for");
        return pendingScreenshot = new ScreenshotJob(path);
    }

    /// <summary>The screenshot asked for since the last frame, if any; taking it clears the request.</summary>
    public ScreenshotJob? TakeScreenshotRequest()
    {
        var job = pendingScreenshot;
        pendingScreenshot = null;
        return job;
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

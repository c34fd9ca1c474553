using System.Globalization;
using Driftlink.Platform;

namespace Driftlink.Desktop;

/// <summary>
/// Where the window was and how big, and whether it was fullscreen, kept in a small text file beside the save:
/// one "key=value" line each. A file that cannot be read, or holds nonsense, is ignored with one log line.
/// </summary>
internal sealed class WindowSettings
{
    public const string FileName = "window.cfg";
    const int MinWidth = 180, MinHeight = 320, MaxSide = 16384;

    public int width, height;
    public int x, y;
    public bool hasPosition;
    public bool fullscreen;

    public static WindowSettings? Read(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var s = new WindowSettings();
            bool sized = false, placedX = false, placedY = false;
            foreach (var raw in File.ReadLines(path).Take(16))
            {
                var line = raw.Trim();
                int eq = line.IndexOf('=');
                if (eq <= 0) throw new FormatException(line);
                var key = line[..eq].Trim();
                var value = line[(eq + 1)..].Trim();
                switch (key)
                {
                    case "width": s.width = Number(value, MinWidth, MaxSide); sized = s.height > 0; break;
                    case "height": s.height = Number(value, MinHeight, MaxSide); sized = s.width > 0; break;
                    case "x": s.x = Number(value, -MaxSide, MaxSide); placedX = true; break;
                    case "y": s.y = Number(value, -MaxSide, MaxSide); placedY = true; break;
                    case "fullscreen": s.fullscreen = value == "true" || (value == "false" ? false : throw new FormatException(value)); break;
                    default: throw new FormatException(key);
                }
            }
            if (!sized) throw new FormatException("no size");
            s.hasPosition = placedX && placedY;
            return s;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            GameLog.Log("Window settings ignored, the file cannot be read: " + path);
            return null;
        }
    }

    static int Number(string value, int min, int max)
    {
        int n = int.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (n < min || n > max) throw new FormatException(value);
        return n;
    }

    /// <summary>Writes the file through a temporary one, so a crash leaves the old one whole.</summary>
    public void Write(string path)
    {
        try
        {
            var text = string.Create(CultureInfo.InvariantCulture,
                $"width={width}\nheight={height}\nx={x}\ny={y}\nfullscreen={(fullscreen ? "true" : "false")}\n");
            var temp = path + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.Log("Window settings could not be written: " + path);
        }
    }
}

/// <summary>Log lines also go to "driftlink.log" in the data folder; the last launch's is kept as "driftlink.previous.log".</summary>
internal static class LogFile
{
    public const string FileName = "driftlink.log", PreviousName = "driftlink.previous.log";

    /// <summary>Opens the log file, or gives null (and the log stays on the console) when it cannot be made.</summary>
    public static StreamWriter? Open(string folder)
    {
        try
        {
            var path = Path.Combine(folder, FileName);
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, PreviousName), overwrite: true);
            return new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Driftlink: no log file in " + folder);
            return null;
        }
    }
}

/// <summary>
/// The log's lines, on the console and in the log file. The file is opened on a worker beside the window's
/// opening, which it would otherwise hold up; the lines logged before it opens are kept for it.
/// </summary>
internal sealed class LogLines
{
    readonly object gate = new();
    List<string>? early = [];
    StreamWriter? file;

    public void Write(string line)
    {
        Console.WriteLine(line);
        lock (gate)
        {
            if (early != null) early.Add(line);
            else file?.WriteLine(line);
        }
    }

    /// <summary>Opens the log file in <paramref name="folder"/> with the lines so far; without one, the log stays on the console.</summary>
    public void OpenFile(string folder)
    {
        var opened = LogFile.Open(folder);
        lock (gate)
        {
            if (opened != null)
                foreach (var line in early!) opened.WriteLine(line);
            file = opened;
            early = null;
        }
    }
}

using System.Globalization;
using System.Text;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Desktop;

/// <summary>
/// Where the window was and how big, and whether it was fullscreen, kept in a small text file beside the save:
/// one "key=value" line each. It is read as the save is: only a regular file, opened without waiting, and only a
/// small one. A file that cannot be read, or holds nonsense, is ignored with one log line saying what was found.
/// </summary>
internal sealed class WindowSettings
{
    public const string FileName = "window.cfg";
    /// <summary>Larger than any file the game writes; a longer one is not read.</summary>
    public const int MaxLength = 1024;
    /// <summary>No monitor is larger; a window the file says is larger is none the game made.</summary>
    public const int MaxSide = 8192;
    const int MinWidth = 180, MinHeight = 320;

    public int width, height;
    public int x, y;
    public bool hasPosition;
    public bool fullscreen;

    public static WindowSettings? Read(string path)
    {
        string? found = NativeFiles.KindOf(path) switch
        {
            EntryKind.Missing => "",
            EntryKind.Folder => "a folder is there",
            EntryKind.Special => "a pipe, socket or device is there",
            EntryKind.Unknown => "it cannot be reached",
            _ => null,
        };
        if (found == "") return null;
        try
        {
            if (found == null)
            {
                byte[]? bytes = SaveFileStore.ReadBounded(path, MaxLength);
                if (bytes != null) return Parse(Encoding.UTF8.GetString(bytes));
                found = "it is too large";
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            found = "it cannot be opened (" + FileWriter.Describe(ex) + ")";
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            found = "it holds something else";
        }
        GameLog.Log("Window settings ignored, " + found + ": " + path);
        return null;
    }

    static WindowSettings Parse(string text)
    {
        var s = new WindowSettings();
        bool sized = false, placedX = false, placedY = false;
        var lines = text.Split('\n');
        if (lines.Length > 17) throw new FormatException("too many lines");
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) throw new FormatException(line);
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            switch (key)
            {
                case "width": s.width = Number(value, MinWidth, MaxSide); sized = s.height > 0; break;
                case "height": s.height = Number(value, MinHeight, MaxSide); sized = s.width > 0; break;
                case "x": s.x = Number(value, -2 * MaxSide, 2 * MaxSide); placedX = true; break;
                case "y": s.y = Number(value, -2 * MaxSide, 2 * MaxSide); placedY = true; break;
                case "fullscreen": s.fullscreen = value == "true" || (value == "false" ? false : throw new FormatException(value)); break;
                default: throw new FormatException(key);
            }
        }
        if (!sized) throw new FormatException("no size");
        s.hasPosition = placedX && placedY;
        return s;
    }

    static int Number(string value, int min, int max)
    {
        int n = int.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (n < min || n > max) throw new FormatException(value);
        return n;
    }

    /// <summary>Writes the file through the game's file writer, so a crash leaves the old one whole.</summary>
    public void Write(string path)
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"width={width}\nheight={height}\nx={x}\ny={y}\nfullscreen={(fullscreen ? "true" : "false")}\n");
        if (!FileWriter.Replace(path, Encoding.UTF8.GetBytes(text), out string failure))
            GameLog.Log("Window settings could not be written: " + path + " (" + failure + ")");
    }
}

/// <summary>Log lines also go to "driftlink.log" in the data folder; the last launch's is kept as "driftlink.previous.log".</summary>
internal static class LogFile
{
    public const string FileName = "driftlink.log", PreviousName = "driftlink.previous.log";

    /// <summary>Opens the log file, or gives null (and the log stays on the console) when it cannot be made.</summary>
    public static StreamWriter? Open(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // The entry itself is moved, a link as a link: nothing is written through it.
            if (NativeFiles.KindOf(path) == EntryKind.RegularFile || NativeFiles.IsLink(path))
                File.Move(path, Path.Combine(folder, PreviousName), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The new log replaces it below.
        }
        var stream = FileWriter.CreateNew(path, out string failure);
        if (stream == null)
        {
            Console.Error.WriteLine("Driftlink: no log file in " + folder + " (" + failure + ")");
            return null;
        }
        return new StreamWriter(stream) { AutoFlush = true };
    }
}

/// <summary>
/// The log's lines, on the console and in the log file. The file is opened on a worker beside the window's
/// opening, which it would otherwise hold up; the lines logged before it opens are kept for it. Writing a line
/// never throws: a log file that cannot be written (a full disk) is given up with one line on standard error,
/// and the lines go on to the console.
/// </summary>
internal sealed class LogLines
{
    readonly object gate = new();
    List<string>? early = [];
    TextWriter? file;

    public void Write(string line)
    {
        try
        {
            Console.WriteLine(line);
        }
        catch (IOException)
        {
            // No console to write to: the file still gets the line.
        }
        lock (gate)
        {
            if (early != null) early.Add(line);
            else if (file != null) WriteToFile(line);
        }
    }

    /// <summary>Opens the log file in <paramref name="folder"/> with the lines so far; without one, the log stays on the console.</summary>
    public void OpenFile(string folder) => Use(LogFile.Open(folder));

    /// <summary>Sends the lines so far, and those to come, to <paramref name="writer"/> (none: the console only).</summary>
    internal void Use(TextWriter? writer)
    {
        lock (gate)
        {
            file = writer;
            var lines = early!;
            early = null;
            foreach (var line in lines)
            {
                if (file == null) break;
                WriteToFile(line);
            }
        }
    }

    void WriteToFile(string line)
    {
        try
        {
            file!.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            GiveUpFile(ex);
        }
    }

    void GiveUpFile(Exception ex)
    {
        var broken = file!;
        file = null;
        try
        {
            broken.Dispose(); // its last flush may fail as the line did
        }
        catch (Exception)
        {
            // Already given up.
        }
        try
        {
            Console.Error.WriteLine("Driftlink: the log file cannot be written, the log goes on on the console only (" + FileWriter.Describe(ex) + ")");
        }
        catch (IOException)
        {
            // Nowhere left to say it.
        }
    }
}

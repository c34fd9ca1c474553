using Driftlink.Platform;

namespace Driftlink.Services.Sharing;

/// <summary>
/// Sharing on a desktop, which has no share sheet: a picture's full path goes to the clipboard and its folder
/// opens in the system's file viewer (a process of its own); a text goes to the clipboard as its subject, a
/// line feed and the text. Either way a notice tells the player where it is.
/// </summary>
public sealed class DesktopShareSheet : Behaviour, IShareSheet
{
    public Notice? notice;

    public void ShareFile(string path, string subject)
    {
        App.clipboard = path;
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) App.OpenFolder(folder);
        notice?.Show(subject + "\nPicture saved as " + path + "\nIts path is on the clipboard", Notice.LongDuration);
    }

    public void ShareText(string subject, string text, string chooserTitle)
    {
        App.clipboard = subject + "\n" + text;
        notice?.Show(chooserTitle + "\nYour challenge is on the clipboard: paste it anywhere", Notice.LongDuration);
    }
}

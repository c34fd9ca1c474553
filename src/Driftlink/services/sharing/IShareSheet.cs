namespace Driftlink.Services.Sharing;

/// <summary>The system's ways of sharing; the game asks and does not wait for the outcome.</summary>
public interface IShareSheet
{
    /// <summary>Offers the file at this full path, with a subject, to whatever the player shares with.</summary>
    void ShareFile(string path, string subject);

    /// <summary>Sends a text with a subject through the system's share chooser, titled as given.</summary>
    void ShareText(string subject, string text, string chooserTitle);
}

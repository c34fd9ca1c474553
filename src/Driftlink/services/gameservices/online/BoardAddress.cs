using System.Net;

namespace Driftlink.Services.GameServices.Online;

/// <summary>
/// Where the online board is: <c>DRIFTLINK_BOARD_URL</c> when set, else the settings file's board address.
/// Only https addresses are taken, or http to this machine's loopback (a board run beside the game).
/// </summary>
public static class BoardAddress
{
    public const string Variable = "DRIFTLINK_BOARD_URL";

    /// <summary>The address to use ("" for none: the variable empty or unset and no setting).</summary>
    public static string Chosen(string? variable, string setting) =>
        !string.IsNullOrWhiteSpace(variable) ? variable.Trim() : setting.Trim();

    /// <summary>The board's base address; false with the reason for anything the game does not send to.</summary>
    public static bool TryParse(string text, out Uri address, out string refusal)
    {
        address = null!;
        refusal = "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            refusal = "not a web address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)))
        {
            refusal = uri.Scheme == Uri.UriSchemeHttp ? "http is only for a board on this machine; use https" : "only https addresses are used";
            return false;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            refusal = "a board address has no user, query or fragment";
            return false;
        }
        // The API's paths go under the address as given.
        address = new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
        return true;
    }

    static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}

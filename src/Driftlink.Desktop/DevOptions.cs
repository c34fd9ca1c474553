using System.Globalization;
using Driftlink.Scenes;

namespace Driftlink.Desktop;

/// <summary>
/// Switches for developers, read only when the first argument is <c>--dev</c>; a player's game takes none.
/// </summary>
internal sealed class DevOptions
{
    public bool development;
    public string scene = SceneRegistry.FirstScene;
    public int windowWidth = 540, windowHeight = 960;
    /// <summary>The size came from the command line, so the remembered window is not used.</summary>
    public bool windowGiven;
    /// <summary>Quit after this many frames (0 runs until closed).</summary>
    public long frames;

    public static DevOptions Parse(string[] args)
    {
        var o = new DevOptions();
        if (args.Length == 0 || args[0] != "--dev") return o;
        o.development = true;
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--scene" when next != null:
                    o.scene = next;
                    i++;
                    break;
                case "--window" when next != null:
                    var parts = next.Split('x');
                    if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int h) && w > 0 && h > 0)
                    {
                        o.windowWidth = w;
                        o.windowHeight = h;
                        o.windowGiven = true;
                    }
                    i++;
                    break;
                case "--frames" when next != null:
                    long.TryParse(next, CultureInfo.InvariantCulture, out o.frames);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("Driftlink: unknown development switch " + a);
                    break;
            }
        }
        return o;
    }
}

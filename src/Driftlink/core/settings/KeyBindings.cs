using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>What the player can give a key of their own.</summary>
public enum GameAction { DashLeft, DashRight, Fire, Back }

/// <summary>
/// The keys of the four actions a player can rebind. By default dash left is the left arrow (and A), dash
/// right the right arrow (and D), fire Space and back Escape. A rebound key stands in for the action's
/// default key before the game reads the keyboard (see <see cref="KeyMap"/>), so everything that reads the
/// default keys, a recording of them included, follows the player's choice. The pad keeps its layout.
/// </summary>
public sealed class KeyBindings
{
    public const int ActionCount = 4;

    static readonly KeyCode[] Defaults = [KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Space, KeyCode.Escape];

    /// <summary>The keys an action answers to besides its own while it keeps its default.</summary>
    static readonly KeyCode[] Alternates = [KeyCode.A, KeyCode.D, KeyCode.None, KeyCode.None];

    static readonly string[] Names = ["Dash left", "Dash right", "Fire", "Back"];

    readonly KeyCode[] bound = (KeyCode[])Defaults.Clone();

    public static KeyCode DefaultOf(GameAction action) => Defaults[(int)action];

    /// <summary>The action's name as the settings panel shows it.</summary>
    public static string NameOf(GameAction action) => Names[(int)action];

    public KeyCode KeyOf(GameAction action) => bound[(int)action];

    /// <summary>A key as the player knows it ("Left arrow", "Space", "Esc", "J").</summary>
    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.LeftArrow => "Left arrow",
        KeyCode.RightArrow => "Right arrow",
        KeyCode.UpArrow => "Up arrow",
        KeyCode.DownArrow => "Down arrow",
        KeyCode.Escape => "Esc",
        KeyCode.Return => "Enter",
        KeyCode.LeftShift => "Shift",
        KeyCode.LeftControl => "Ctrl",
        KeyCode.LeftAlt or KeyCode.RightAlt => "Alt",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        _ => key.ToString(),
    };

    public bool IsDefault
    {
        get
        {
            for (int i = 0; i < ActionCount; i++)
                if (bound[i] != Defaults[i]) return false;
            return true;
        }
    }

    /// <summary>
    /// Why <paramref name="key"/> cannot be given to <paramref name="action"/>, in a few words ("Taken: fire",
    /// "Enter presses controls"); null when it can.
    /// </summary>
    public string? Refusal(GameAction action, KeyCode key)
    {
        switch (key)
        {
            case KeyCode.None: return "No key";
            case KeyCode.Return: return "Enter presses controls";
            case KeyCode.UpArrow or KeyCode.DownArrow: return "Kept for dashing up and down";
            case KeyCode.M: return "M mutes the sound";
            case KeyCode.Backspace: return "Backspace erases text";
            case KeyCode.F11 or KeyCode.LeftAlt or KeyCode.RightAlt: return "Kept for fullscreen";
        }
        for (int i = 0; i < ActionCount; i++)
        {
            if (i == (int)action) continue;
            if (bound[i] == key) return "Taken: " + Names[i].ToLowerInvariant();
            // The second key an action keeps with its default one is named, as the panel shows only the first.
            if (bound[i] == Defaults[i] && Alternates[i] == key && key != KeyCode.None)
                return "Taken: the second key of " + Names[i].ToLowerInvariant();
        }
        return null;
    }

    /// <summary>Gives the action this key unless it is refused; <paramref name="why"/> then says why.</summary>
    public bool TryBind(GameAction action, KeyCode key, out string why)
    {
        why = Refusal(action, key) ?? "";
        if (why.Length > 0) return false;
        bound[(int)action] = key;
        return true;
    }

    public void Reset() => Defaults.CopyTo(bound, 0);

    /// <summary>Sets <paramref name="map"/> so each rebound key reads as its action's default key and the keys it replaced read as none.</summary>
    public void Fill(KeyMap map)
    {
        map.Reset();
        for (int i = 0; i < ActionCount; i++)
        {
            if (bound[i] == Defaults[i]) continue;
            map.Route(Defaults[i], KeyCode.None);
            if (Alternates[i] != KeyCode.None) map.Route(Alternates[i], KeyCode.None);
        }
        for (int i = 0; i < ActionCount; i++)
            if (bound[i] != Defaults[i]) map.Route(bound[i], Defaults[i]);
    }
}

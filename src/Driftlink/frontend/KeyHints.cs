using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Replays;

namespace Driftlink.Frontend;

/// <summary>
/// The player's first run shows, once and for a few seconds, which keys do what beside the gestures: the keys
/// the player has bound (the arrows or A and D dash, Space fires, Esc pauses by default), or the pad's buttons
/// when a pad is plugged in. A replay of that run shows none: its keys are the replay's own.
/// </summary>
public sealed class KeyHints : Behaviour
{
    public const string PadLine = "stick or cross  dash    \u00B7    A  fire    \u00B7    Start  pause";

    public UIText? hint;
    public float showTime = 8f;
    public float fadeTime = 1f;

    float shownFor = -1f;
    bool done;
    Color colour = Color.white;

    protected internal override void Start()
    {
        if (hint == null) return;
        colour = hint.color;
        hint.gameObject.SetActive(false);
    }

    protected internal override void Update()
    {
        if (done || hint == null) return;
        if (shownFor < 0f)
        {
            if (SessionState.CurrentGameState != GameState.Playing) return;
            // Only the first run the player has ever started, as it is played.
            var save = GameData2.instance;
            if (save == null || save.GetGameSessions() != 1 || RunRecorder.PlaysBack)
            {
                done = true;
                return;
            }
            hint.text = Input.padConnected ? PadLine : KeysLine(PlayerSettings.Current.Keys);
            hint.color = colour;
            hint.gameObject.SetActive(true);
            shownFor = 0f;
            return;
        }
        shownFor += Time.deltaTime;
        float left = showTime - shownFor;
        if (left <= 0f)
        {
            hint.gameObject.SetActive(false);
            done = true;
            return;
        }
        hint.color = colour.WithAlpha(colour.a * Math.Clamp(left / fadeTime, 0f, 1f));
    }

    /// <summary>The keys as bound: "← → or A D  dash · Space  fire · Esc  pause" by default.</summary>
    public static string KeysLine(KeyBindings keys) =>
        DashKeys(keys) + "  dash    \u00B7    " + NameOf(keys.KeyOf(GameAction.Fire)) + "  fire    \u00B7    " + NameOf(keys.KeyOf(GameAction.Back)) + "  pause";

    /// <summary>The keys that dash: "← → or A D" while both keep their defaults.</summary>
    public static string DashKeys(KeyBindings keys)
    {
        var left = keys.KeyOf(GameAction.DashLeft);
        var right = keys.KeyOf(GameAction.DashRight);
        bool usual = left == KeyBindings.DefaultOf(GameAction.DashLeft) && right == KeyBindings.DefaultOf(GameAction.DashRight);
        return NameOf(left) + " " + NameOf(right) + (usual ? " or A D" : "");
    }

    /// <summary>A key as the hint names it: the arrows as their glyphs (the line is short), any other as the settings name it.</summary>
    public static string NameOf(KeyCode key) => key switch
    {
        KeyCode.LeftArrow => "\u2190",
        KeyCode.RightArrow => "\u2192",
        KeyCode.UpArrow => "\u2191",
        KeyCode.DownArrow => "\u2193",
        _ => KeyBindings.KeyName(key),
    };
}

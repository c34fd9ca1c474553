using System.Globalization;
using System.Text;
using Driftlink.Platform;

namespace Driftlink.Services.GameServices;

/// <summary>
/// A one-line name entry that takes the keyboard while it is active: typed characters that can be part of a
/// name are added while the name stays within its limits (<see cref="PlayerNames.TryAppend"/>), Backspace
/// removes the last one, Enter submits
/// (or presses the focused control). Letter, digit and space keys are text only meanwhile.
/// The shown text is rebuilt only when the name or the blinking caret changes.
/// </summary>
public sealed class NameField : Behaviour
{
    const string Caret = "|";

    public UIText label = null!;
    /// <summary>Shown, dimmed, while nothing is typed.</summary>
    public string placeholder = "";
    public Color textColour = Color.white;
    public Color placeholderColour = Color.white.WithAlpha(0.5f);
    public float caretBlinkTime = 0.5f;

    /// <summary>Called when Return is pressed.</summary>
    public Action? submitted;
    /// <summary>Called when a key changed the name.</summary>
    public Action? changed;

    readonly StringBuilder typed = new(PlayerNames.MaxCodeUnits);
    string withCaret = Caret, withoutCaret = "", placeholderWithCaret = Caret;
    float blinkCounter;
    bool caretShown = true;

    public string text => typed.ToString();

    public void Clear()
    {
        typed.Clear();
        Refresh();
    }

    protected internal override void OnEnable()
    {
        Input.BeginTextEntry();
        placeholderWithCaret = Caret + placeholder;
        blinkCounter = 0f;
        caretShown = true;
        Refresh();
    }

    protected internal override void OnDisable() => Input.EndTextEntry();

    protected internal override void Update()
    {
        bool changed = false;
        for (int i = 0; i < Input.typedCharacterCount; i++) changed |= Add(Input.GetTypedCharacter(i));
        if (Input.GetKeyDown(KeyCode.Backspace)) changed |= RemoveLast();
        if (changed)
        {
            Refresh();
            this.changed?.Invoke();
        }
        // Enter presses the focused control when the interface walks the controls by key; otherwise it submits here.
        if (Input.submitDown && !Engine.Current!.Ui.submitUsed)
        {
            submitted?.Invoke();
            return;
        }
        blinkCounter += Time.unscaledDeltaTime;
        if (blinkCounter < caretBlinkTime) return;
        blinkCounter = 0f;
        caretShown = !caretShown;
        Show();
    }

    bool Add(int codePoint)
    {
        if (!Rune.IsValid(codePoint) || !PlayerNames.TryAppend(typed.ToString(), new Rune(codePoint), out string longer)) return false;
        typed.Clear().Append(longer);
        return true;
    }

    bool RemoveLast()
    {
        if (typed.Length == 0) return false;
        var starts = StringInfo.ParseCombiningCharacters(typed.ToString());
        typed.Length = starts[^1];
        return true;
    }

    void Refresh()
    {
        withoutCaret = typed.ToString();
        withCaret = withoutCaret + Caret;
        Show();
    }

    void Show()
    {
        label.richText = false;
        bool empty = typed.Length == 0;
        label.color = empty ? placeholderColour : textColour;
        label.text = empty ? (caretShown ? placeholderWithCaret : placeholder) : caretShown ? withCaret : withoutCaret;
    }
}

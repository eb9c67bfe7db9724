using System.Globalization;

namespace BibleQuiz.Engine;

/// <summary>
/// A line of typed text: while it has the focus, typed text is added (up to <see cref="MaxLength"/> letters),
/// Backspace takes the last letter away and Enter submits. Its label shows the text with a caret, or the
/// placeholder while it is empty.
/// </summary>
public sealed class TextField : Component, IKeyHandler
{
    string text = "";

    public string Text
    {
        get => text;
        set
        {
            var before = text;
            text = value ?? "";
            Refresh();
            if (before != text) TextChanged?.Invoke(text);
        }
    }

    /// <summary>The most letters (text elements, so a Hangul syllable counts once) it takes.</summary>
    public int MaxLength { get; set; } = 20;
    public string Placeholder { get; set; } = "";
    /// <summary>Shown once for each letter instead of the text (a password's field); null shows the text.</summary>
    public char? Mask { get; set; }
    public Label? Display { get; set; }
    public Rgba TextColor { get; set; } = Rgba.Black;
    public Rgba PlaceholderColor { get; set; } = new(128, 128, 136);
    public event Action<string>? Submitted;
    /// <summary>Raised when the text changes, by typing or by code.</summary>
    public event Action<string>? TextChanged;

    public bool HasFocus => Engine.Input.Focused == this;

    /// <summary>Takes the typed text from now on.</summary>
    public void Focus()
    {
        var before = Engine.Input.Focused;
        Engine.Input.Focused = this;
        Engine.Input.FieldFocused(this);
        before?.Refresh();
        Refresh();
    }

    protected internal override void OnEnable() => Refresh();

    internal void Type(string typed)
    {
        foreach (var c in typed)
            if (char.IsControl(c)) return; // a control character is a key, not text
        var elements = new StringInfo(text).LengthInTextElements;
        var add = new StringInfo(typed);
        int room = Math.Max(0, MaxLength - elements);
        Text = text + (add.LengthInTextElements <= room ? typed : add.SubstringByTextElements(0, room));
    }

    public bool OnKey(Key key)
    {
        if (!HasFocus) return false;
        switch (key)
        {
            case Key.Back:
                var info = new StringInfo(text);
                if (info.LengthInTextElements > 0) Text = info.SubstringByTextElements(0, info.LengthInTextElements - 1);
                return true;
            case Key.Enter:
                Submitted?.Invoke(text);
                return true;
            default:
                return false;
        }
    }

    internal void Refresh()
    {
        if (Display == null) return;
        bool empty = text.Length == 0;
        var visible = Mask is { } m ? new string(m, new StringInfo(text).LengthInTextElements) : text;
        var shown = empty ? (HasFocus ? "|" : Placeholder) : visible + (HasFocus ? "|" : "");
        if (Display.Text != shown) Display.Text = shown;
        Display.Color = empty && !HasFocus ? PlaceholderColor : TextColor;
    }
}

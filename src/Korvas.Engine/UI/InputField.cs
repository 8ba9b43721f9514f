using Korvas.Engine.Input;

namespace Korvas.Engine.UI;

/// <summary>
/// An editable line of text. A press on it takes the keyboard; typed characters are filtered by
/// the content type and cut at the character limit. Enter (or a press elsewhere) ends the edit,
/// Escape ends it restoring the text it had when the edit began; both raise <see cref="OnEndEdit"/>.
/// Keys: Backspace, Delete, Left, Right, Home, End, Ctrl+V pastes, Ctrl+C copies, Tab (Shift+Tab)
/// confirms and moves to the next (previous) field on the screen.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string text = "";
    private string textAtFocus = "";
    private int characterLimit;

    public GameEvent<string> OnValueChanged { get; } = new();
    public GameEvent<string> OnEndEdit { get; } = new();

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Most characters the text may have; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(CharacterLimit), value, "must be 0 (no limit) or more");
            characterLimit = value;
            if (value > 0 && text.Length > value) SetText(text[..value], notify: true);
        }
    }

    /// <summary>The text; a set is filtered and cut like typing.</summary>
    public string Text
    {
        get => text;
        set => SetText(Filter(value ?? "", 0, ""), notify: true);
    }

    /// <summary>Character index of the caret, 0..length.</summary>
    public int CaretPosition { get; private set; }

    public bool IsFocused => World.GetSystem<UISystem>()?.Focused == this;

    /// <summary>The label the field writes its shown text into.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty and the field is not being edited.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The text as shown: asterisks for a password.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string('*', text.Length) : text;

    public void SetTextWithoutNotify(string value) => SetText(Filter(value ?? "", 0, ""), notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) Focus();
    }

    public void OnPointerClick(PointerEventData eventData) { }

    /// <summary>Takes the keyboard, caret at the end.</summary>
    public void Focus()
    {
        if (!IsInteractable()) return;
        var ui = UISystem.Of(World);
        if (ui.Focused == this) return;
        ui.Focus(this);
        textAtFocus = text;
        CaretPosition = text.Length;
        Refresh();
    }

    internal void EndEdit(bool cancelled)
    {
        World.GetSystem<UISystem>()?.Released(this);
        if (cancelled) SetText(textAtFocus, notify: true);
        Refresh();
        OnEndEdit.Raise(text);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Losing the object mid-edit drops the keyboard without pretending the edit was confirmed.
        World.GetSystem<UISystem>()?.Released(this);
    }

    internal void ProcessKeyboard(InputSystem input)
    {
        var feed = input.Feed;
        bool ctrl = feed.IsKeyDown(Key.LeftControl) || feed.IsKeyDown(Key.RightControl);
        // The feed does not say how characters and keys interleave within a frame; characters first,
        // so text typed just before Enter or Tab is part of what they confirm.
        var typed = input.TypedText;
        if (typed.Length > 0 && !ctrl) Insert(typed.ToString());
        var presses = input.KeyPresses;
        for (int i = 0; i < presses.Length; i++)
        {
            switch (presses[i])
            {
                case Key.Backspace when CaretPosition > 0:
                    SetText(text.Remove(CaretPosition - 1, 1), notify: true, caret: CaretPosition - 1);
                    break;
                case Key.Delete when CaretPosition < text.Length:
                    SetText(text.Remove(CaretPosition, 1), notify: true, caret: CaretPosition);
                    break;
                case Key.Left: CaretPosition = Math.Max(0, CaretPosition - 1); break;
                case Key.Right: CaretPosition = Math.Min(text.Length, CaretPosition + 1); break;
                case Key.Home: CaretPosition = 0; break;
                case Key.End: CaretPosition = text.Length; break;
                case Key.V when ctrl: Insert(World.Platform.Clipboard.Text ?? ""); break;
                case Key.C when ctrl && ContentType != InputContentType.Password: World.Platform.Clipboard.Text = text; break;
                case Key.Enter or Key.KeypadEnter:
                    UISystem.Of(World).Released(this);
                    EndEdit(cancelled: false);
                    return;
                case Key.Tab:
                    UISystem.Of(World).FocusNext(this, backwards: feed.IsKeyDown(Key.LeftShift) || feed.IsKeyDown(Key.RightShift));
                    return;
                case Key.Escape:
                    UISystem.Of(World).Released(this);
                    EndEdit(cancelled: true);
                    return;
            }
        }
    }

    private void Insert(string s)
    {
        var add = Filter(s, CaretPosition, text);
        if (add.Length == 0) return;
        SetText(text.Insert(CaretPosition, add), notify: true, caret: CaretPosition + add.Length);
    }

    // What of `s` may go into `current` at `at`, character by character, within the limit.
    private string Filter(string s, int at, string current)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (characterLimit > 0 && current.Length + sb.Length >= characterLimit) break;
            if (char.IsControl(c)) continue;
            int pos = at + sb.Length;
            string before = current[..at] + sb;
            if (Accepts(c, pos, before, current[at..])) sb.Append(c);
        }
        return sb.ToString();
    }

    private bool Accepts(char c, int pos, string before, string after) => ContentType switch
    {
        InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !after.StartsWith('-')),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c)
            || (c == '-' && pos == 0 && !after.StartsWith('-'))
            || (c == '.' && !before.Contains('.') && !after.Contains('.')),
        InputContentType.Name => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_',
        _ => true,
    };

    private void SetText(string value, bool notify, int? caret = null)
    {
        bool changed = value != text;
        text = value;
        CaretPosition = Math.Clamp(caret ?? CaretPosition, 0, text.Length);
        Refresh();
        if (changed && notify) OnValueChanged.Raise(text);
    }

    private void Refresh()
    {
        if (TextComponent is not null && !TextComponent.IsDestroyed) TextComponent.Value = DisplayText;
        if (Placeholder is not null && !Placeholder.IsDestroyed) Placeholder.Enabled = text.Length == 0 && !IsFocused;
    }
}

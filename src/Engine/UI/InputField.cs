using System.ComponentModel;
using System.Numerics;
using System.Text;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A one-line text box: a click focuses it, typed text goes in at the caret, backspace and delete remove a
/// character, the arrows, home and end move the caret, ctrl+V pastes a line, and enter submits. A press
/// outside takes the focus away. Its own colour fills the box; the text, or the placeholder while it is
/// empty, is drawn over it.
/// </summary>
[Description("A text box: focus with a click or Activate(); typed text arrives through OnValueChanged each change and OnSubmit on Enter, on the main thread; CharacterLimit 0 means none.")]
public sealed partial class InputField : Graphic, IPointerClickHandler
{
    private string content = "";
    private string placeholder = "";
    private int caret;
    private double lastEdit;

    public string Content
    {
        get => content;
        set
        {
            content = value ?? "";
            if (CharacterLimit > 0)
            {
                content = Cut(content, CharacterLimit);
            }
            caret = Math.Min(caret, content.Length);
            caret = Snap(content, caret);
            FontService.Current?.Require(content);
        }
    }

    /// <summary>Shown, in <see cref="PlaceholderColor"/>, while the field is empty.</summary>
    public string Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value ?? "";
            FontService.Current?.Require(placeholder);
        }
    }

    /// <summary>The caret, as a UTF-16 index into <see cref="Content"/> that never splits a character.</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = Snap(content, Math.Clamp(value, 0, content.Length));
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    public Font? Font { get; set; }

    public int FontSize { get; set; } = 24;

    public Vector4 TextColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);

    public Vector4 PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public bool IsFocused => Focused == this;

    /// <summary>Whether the caret shows now: while focused, blinking every half second and steady right after an edit.</summary>
    public bool CaretVisible => IsFocused && (Time.UnscaledTimeAsDouble - lastEdit) % 1.0 < 0.5;

    /// <summary>Raised with the new text once per frame in which typing changed it.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when enter is pressed; the text stays, for the listener to clear.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public void Activate()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }
        Focused = this;
        caret = content.Length;
        lastEdit = Time.UnscaledTimeAsDouble;
    }

    public void Deactivate()
    {
        if (Focused == this)
        {
            Focused = null;
        }
    }

    public void OnPointerClick(PointerEventData eventData) => Activate();

    /// <summary>Applies one frame of typing: characters in order ('\b' backspace, '\n' enter), then the caret keys.</summary>
    internal void Edit(string typed)
    {
        var before = content;
        var caretBefore = caret;
        foreach (var rune in typed.EnumerateRunes())
        {
            switch (rune.Value)
            {
                case '\b':
                    if (caret > 0)
                    {
                        var start = Snap(content, caret - 1);
                        content = content.Remove(start, caret - start);
                        caret = start;
                    }
                    break;
                case '\n' or '\r':
                    Changed(before);
                    before = content;
                    OnSubmit.Invoke(content);
                    if (!IsFocused)
                    {
                        return;
                    }
                    break;
                case < 32 or 127:
                    break;
                default:
                    if (CharacterLimit <= 0 || CountRunes(content) < CharacterLimit)
                    {
                        var s = rune.ToString();
                        content = content.Insert(caret, s);
                        caret += s.Length;
                    }
                    break;
            }
        }
        if ((Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)) && Input.GetKeyDown(KeyCode.V))
        {
            Paste();
        }
        if (Input.GetKeyRepeat(KeyCode.LeftArrow) && caret > 0)
        {
            caret = Snap(content, caret - 1);
        }
        if (Input.GetKeyRepeat(KeyCode.RightArrow) && caret < content.Length)
        {
            caret = Math.Min(content.Length, caret + (char.IsHighSurrogate(content[caret]) ? 2 : 1));
        }
        if (Input.GetKeyDown(KeyCode.Home))
        {
            caret = 0;
        }
        if (Input.GetKeyDown(KeyCode.End))
        {
            caret = content.Length;
        }
        if (Input.GetKeyRepeat(KeyCode.Delete) && caret < content.Length)
        {
            content = content.Remove(caret, char.IsHighSurrogate(content[caret]) && caret + 1 < content.Length ? 2 : 1);
        }
        if (typed.Length > 0 || caret != caretBefore)
        {
            lastEdit = Time.UnscaledTimeAsDouble;
        }
        Changed(before);
    }

    /// <summary>Inserts the clipboard's first line at the caret, within the character limit.</summary>
    private void Paste()
    {
        if (EngineLoop.Current?.Platform.Clipboard.GetText() is not { Length: > 0 } text)
        {
            return;
        }
        var line = text.Split('\n')[0].TrimEnd('\r');
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value < 32 || (CharacterLimit > 0 && CountRunes(content) >= CharacterLimit))
            {
                continue;
            }
            var r = rune.ToString();
            content = content.Insert(caret, r);
            caret += r.Length;
        }
    }

    protected override void Update()
    {
        if (!IsFocused)
        {
            return;
        }
        if (Input.GetMouseButtonDown(0) && !Contains(Input.MousePosition))
        {
            Deactivate();
            return;
        }
        Edit(Input.InputString);
    }

    protected override void OnDisable() => Deactivate();

    protected override void OnDestroy() => Deactivate();

    internal override void DropListeners()
    {
        OnValueChanged.RemoveAllListeners();
        OnSubmit.RemoveAllListeners();
    }

    private void Changed(string before)
    {
        if (before != content)
        {
            lastEdit = Time.UnscaledTimeAsDouble;
            FontService.Current?.Require(content);
            OnValueChanged.Invoke(content);
        }
    }

    /// <summary>Moves an index off the low half of a surrogate pair, so the caret sits between characters.</summary>
    private static int Snap(string text, int index) =>
        index > 0 && index < text.Length && char.IsLowSurrogate(text[index]) && char.IsHighSurrogate(text[index - 1]) ? index - 1 : index;

    private static int CountRunes(string text)
    {
        var n = 0;
        foreach (var _ in text.EnumerateRunes())
        {
            n++;
        }
        return n;
    }

    private static string Cut(string text, int limit)
    {
        var sb = new StringBuilder();
        var n = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (n++ == limit)
            {
                break;
            }
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        /// <summary>The field that takes typed text, or null.</summary>
        [StateSetter(SetterAccess.Private)]
        public InputField? Focused;
    }
}

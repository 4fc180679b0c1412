/*
 * Drives text fields through simulated typing, keys, pointer and clipboard, and checks their
 * content, caret, focus and events. Each test has its own UiFixture; Field places a box with an
 * InputField and Type feeds it one burst of input. Input reaches only the field that
 * InputField.Focused names, so tests first activate a field or click it.
 */
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(Collections.Runtime)]
public sealed class InputFieldTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Runs one frame after adding the component, so the field has been through the loop before a
    /// test uses it. Boxes are 400 by 60.
    /// </summary>
    private InputField Field(string name = "Chat", float x = 100, float y = 100)
    {
        var o = ui.Box(name, x, y, 400, 60);
        var field = o.AddComponent<InputField>();
        ui.Engine.Frames(1);
        return field;
    }

    /// <summary>One frame with the text typed and the keys tapped, then one frame with the keys let go.</summary>
    private void Type(string text, params KeyCode[] keys)
    {
        ui.Input.Type(text);
        foreach (var k in keys)
        {
            ui.Input.SetKey(k, true);
        }
        ui.Engine.Frames(1);
        foreach (var k in keys)
        {
            ui.Input.SetKey(k, false);
        }
        ui.Engine.Frames(1);
    }

    /// <summary>
    /// Caret positions count UTF-16 code units, so the caret after a😀 is 3 and stepping back over
    /// the emoji gives 1. The limit counts whole characters and 0 means none: with limit 2, one 😀
    /// has room for just one more, which leaves the caret at 4.
    /// </summary>
    [Theory]
    [InlineData("types at the end", "", 0, 0, "abc", "", "abc", 3)]
    [InlineData("Chinese text", "", 0, 0, "你好，世界", "", "你好，世界", 5)]
    [InlineData("inserts at the caret", "ac", 1, 0, "b", "", "abc", 2)]
    [InlineData("backspace deletes before the caret", "abc", 3, 0, "\b", "", "ab", 2)]
    [InlineData("backspace at the start does nothing", "abc", 0, 0, "\b", "", "abc", 0)]
    [InlineData("backspace takes a whole character outside the basic plane", "a😀", 3, 0, "\b", "", "a", 1)]
    [InlineData("typing and backspace in one frame keep their order", "", 0, 0, "ab\bc", "", "ac", 2)]
    [InlineData("backspace through Chinese text", "你好", 2, 0, "\b\b\b", "", "", 0)]
    [InlineData("control characters are not typed", "", 0, 0, "\t\u0001x\u007f", "", "x", 1)]
    [InlineData("the limit keeps the first characters", "", 0, 3, "abcdef", "", "abc", 3)]
    [InlineData("the limit counts characters, not code units", "😀", 2, 2, "😀😀", "", "😀😀", 4)]
    [InlineData("left arrow moves the caret back", "abc", 3, 0, "", "LeftArrow", "abc", 2)]
    [InlineData("left arrow steps over a whole character", "a😀", 3, 0, "", "LeftArrow", "a😀", 1)]
    [InlineData("right arrow at the end stays", "abc", 3, 0, "", "RightArrow", "abc", 3)]
    [InlineData("home and end", "abc", 1, 0, "", "End", "abc", 3)]
    [InlineData("delete takes the character after the caret", "abc", 1, 0, "", "Delete", "ac", 1)]
    [InlineData("delete at the end does nothing", "abc", 3, 0, "", "Delete", "abc", 3)]
    public void Editing(string name, string start, int caret, int limit, string typed, string key, string expected, int expectedCaret)
    {
        var field = Field();
        field.CharacterLimit = limit;
        field.Content = start;
        field.Activate();
        // Set last, because after Content and Activate the caret stands at the end, as the paste
        // test relies on.
        field.CaretPosition = caret;
        Type(typed, key.Length == 0 ? [] : [Enum.Parse<KeyCode>(key)]);
        Assert.True(expected == field.Content && expectedCaret == field.CaretPosition, $"{name}: '{field.Content}' caret {field.CaretPosition}");
    }

    [Theory]
    [InlineData("pastes the first line at the caret", 0, "你好世界")]
    [InlineData("pastes up to the limit", 3, "你好世")]
    public void Control_V_pastes_from_the_clipboard(string name, int limit, string expected)
    {
        var field = Field();
        field.CharacterLimit = limit;
        field.Content = "你好";
        field.Activate();
        // Only the text before the line break is pasted. With limit 3, 你好 has room for one more
        // character, so 世 goes in and 界 is dropped.
        ui.Engine.Platform.Clipboard.SetText("世界\r\nsecond line");
        // Control is held across the whole call, since Type presses and releases only V.
        ui.Input.SetKey(KeyCode.LeftControl, true);
        Type("", KeyCode.V);
        ui.Input.SetKey(KeyCode.LeftControl, false);
        Assert.True(expected == field.Content && field.CaretPosition == expected.Length, $"{name}: '{field.Content}' caret {field.CaretPosition}");
    }

    [Fact]
    public void Enter_submits_the_text_and_keeps_focus_and_typing_reports_one_change_a_frame()
    {
        var field = Field();
        var submitted = new List<string>();
        var changes = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnValueChanged.AddListener(changes.Add);
        field.Activate();
        Type("你好");
        Type("", KeyCode.Return);
        Assert.Equal(["你好"], submitted);
        // Two characters typed in one frame give one change with the final text, and Enter adds
        // none.
        Assert.Equal(["你好"], changes);
        Assert.True(field.IsFocused);

        // A listener that clears the box on submit, as a chat does.
        field.OnSubmit.AddListener(_ => field.Content = "");
        // A newline in the typed text submits just as the Return key does. The first submit left
        // 你好 in the field, so the new text is appended to it.
        Type("再见\n");
        Assert.Equal(["你好", "你好再见"], submitted);
        Assert.Equal("", field.Content);
    }

    [Fact]
    public void A_click_focuses_a_field_a_press_elsewhere_takes_the_focus_away_and_only_the_focused_field_takes_text()
    {
        // Canvas y runs up from the bottom: the box at y 100..160 is at screen y 560..620.
        var first = Field("First", 100, 100);
        var second = Field("Second", 100, 300);
        Assert.Null(InputField.Focused);
        // With no field focused the text is dropped and not kept for the field that gets the focus
        // next.
        Type("lost");
        Assert.Equal("", first.Content);

        ui.Pointer(200, 590, true);
        ui.Pointer(200, 590, false);
        Assert.Same(first, InputField.Focused);
        Type("one");

        // Pressing and releasing act separately: the press outside the first field clears the
        // focus, and only the release, which completes the click, gives it to the second.
        ui.Pointer(200, 390, true);
        Assert.Null(InputField.Focused);
        ui.Pointer(200, 390, false);
        Assert.Same(second, InputField.Focused);
        Type("two");

        // Both boxes span x 100 to 500, so this point is outside them and the click leaves no
        // field focused.
        ui.Pointer(1000, 100, true);
        ui.Pointer(1000, 100, false);
        Assert.Null(InputField.Focused);
        Type("three");
        Assert.Equal(("one", "two"), (first.Content, second.Content));
    }

    [Fact]
    public void A_field_that_is_hidden_or_not_interactable_gives_up_or_refuses_the_focus()
    {
        var field = Field();
        field.Activate();
        field.SceneObject.SetActive(false);
        Assert.Null(InputField.Focused);
        // Shown again so that the next refusal can come only from Interactable. Activate then does
        // nothing instead of throwing.
        field.SceneObject.SetActive(true);
        field.Interactable = false;
        field.Activate();
        Assert.Null(InputField.Focused);
    }

    [Fact]
    public void The_caret_shows_while_focused_blinking_after_the_last_edit()
    {
        var field = Field();
        Assert.False(field.CaretVisible);
        field.Activate();
        Assert.True(field.CaretVisible);
        // After 36 frames the blink is in its hidden phase. The count depends on the frame step
        // and the blink rate, so a change to either may need another number here.
        ui.Engine.Frames(36);
        Assert.False(field.CaretVisible);
        // An edit restarts the blink, so the caret is visible again after the two frames that Type
        // runs.
        Type("a");
        Assert.True(field.CaretVisible);
    }
}

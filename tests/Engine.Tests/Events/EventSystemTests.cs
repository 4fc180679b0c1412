/*
 * Drives the UI event system with simulated pointer positions and checks which object gets which
 * handler calls, and in what order. The tests build boxes through the UI fixture, then call
 * Pointer with a screen position and whether the button is down. Probe components append to one
 * static list, so calls on different objects form one sequence; Button and Slider are checked
 * through their own state. The list outlives a test, so it is cleared before a scene is built.
 */
using Engine.Events;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Events;

[Collection(Collections.Runtime)]
public sealed class EventSystemTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public static readonly List<string> Log = [];

        public void OnPointerDown(PointerEventData e) => Log.Add($"{Name}.down");

        public void OnPointerUp(PointerEventData e) => Log.Add($"{Name}.up");

        public void OnPointerClick(PointerEventData e) => Log.Add($"{Name}.click");

        public void OnBeginDrag(PointerEventData e) => Log.Add($"{Name}.begin");

        public void OnDrag(PointerEventData e) => Log.Add($"{Name}.drag{e.Delta.X}");

        public void OnEndDrag(PointerEventData e) => Log.Add($"{Name}.end");
    }

    // Canvas units equal pixels at 1280x720; screen y runs down from the top, canvas y up from the bottom.
    private (SceneObject back, SceneObject front) Overlapping()
    {
        Probe.Log.Clear();
        // Back covers canvas x and y from 100 to 500 and Front from 300 to 700, so they overlap
        // from 300 to 500. Front is created second, which makes it the later sibling and puts it
        // on top.
        var back = ui.Box("Back", 100, 100, 400, 400);
        back.AddComponent<Image>();
        back.AddComponent<Probe>();
        var front = ui.Box("Front", 300, 300, 400, 400);
        front.AddComponent<Image>();
        front.AddComponent<Probe>();
        ui.Engine.Frames(1);
        return (back, front);
    }

    /// <summary>
    /// A screen y converts to canvas as 720 - y: (400, 370) is canvas (400, 350), inside both
    /// boxes, while (150, 570) is canvas (150, 150), inside Back alone.
    /// </summary>
    [Theory]
    [InlineData("only back", 150, 570, "Back")]
    [InlineData("overlap goes to the later sibling", 400, 370, "Front")]
    [InlineData("only front", 650, 70, "Front")]
    [InlineData("nothing", 900, 600, "")]
    public void Click_goes_to_the_topmost_target(string name, float x, float y, string target)
    {
        Overlapping();
        ui.Pointer(x, y, true);
        ui.Pointer(x, y, false);
        var expected = target.Length == 0 ? "" : $"{target}.down,{target}.up,{target}.click";
        Assert.True(expected == string.Join(",", Probe.Log), $"{name}: {string.Join(",", Probe.Log)}");
    }

    [Fact]
    public void A_graphic_that_is_not_a_raycast_target_lets_the_pointer_through_and_text_is_not_one()
    {
        var (_, front) = Overlapping();
        // With Front out of the raycast and the label above it ignored too, a press at canvas
        // (400, 350) has to reach Back.
        front.GetComponent<Image>()!.RaycastTarget = false;
        var label = ui.Box("Label", 350, 350, 100, 100);
        label.AddComponent<Text>().Content = "标签";
        ui.Pointer(400, 370, true);
        ui.Pointer(400, 370, false);
        Assert.Equal(["Back.down", "Back.up", "Back.click"], Probe.Log);
    }

    [Fact]
    public void Drag_begins_after_the_threshold_follows_the_pointer_and_cancels_the_click()
    {
        Overlapping();
        ui.Pointer(400, 370, true);
        // This 5 pixel move stays under the threshold and logs nothing. The next one crosses it
        // and logs begin plus a drag of 420 - 405 = 15, measured from the previous position, not
        // from the press.
        ui.Pointer(405, 370, true);
        ui.Pointer(420, 370, true);
        ui.Pointer(430, 370, true);
        // Up and end still go to Front, the object that was pressed, although the pointer is now
        // outside it.
        ui.Pointer(900, 600, false);
        Assert.Equal(["Front.down", "Front.begin", "Front.drag15", "Front.drag10", "Front.up", "Front.end"], Probe.Log);
    }

    [Fact]
    public void Release_over_another_object_is_not_a_click_and_a_button_runs_its_listeners()
    {
        var (back, _) = Overlapping();
        ui.Pointer(150, 570, true);
        ui.Pointer(650, 70, false);
        Assert.Equal(["Back.down", "Back.up"], Probe.Log);

        var buttonObject = ui.Box("Button", 800, 100, 200, 80);
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        var clicks = 0;
        // Throws on purpose: the count reaching 1 below shows that a failing listener does not
        // stop the ones after it.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fails"));
        button.OnClick.AddListener(() => clicks++);
        ui.Engine.Frames(1);
        var colour = buttonObject.GetComponent<Image>()!.Color;
        ui.Pointer(900, 580, true);
        Assert.True(buttonObject.GetComponent<Image>()!.Color.X < colour.X, "a pressed button shows it");
        ui.Pointer(900, 580, false);
        Assert.Equal(1, clicks);
        Assert.Equal(colour, buttonObject.GetComponent<Image>()!.Color);
        button.Interactable = false;
        ui.Pointer(900, 580, true);
        ui.Pointer(900, 580, false);
        Assert.Equal(1, clicks);
        Assert.False(back.IsDestroyed);
    }

    [Fact]
    public void Slider_follows_a_press_and_drag_on_it()
    {
        Probe.Log.Clear();
        var sliderObject = ui.Box("Slider", 100, 100, 1000, 40);
        sliderObject.AddComponent<Image>();
        var slider = sliderObject.AddComponent<Slider>();
        ui.Engine.Frames(1);
        ui.Pointer(350, 600, true);
        // The slider spans x 100 to 1100, so a press at 350 gives (350 - 100) / 1000 = 0.25. At
        // 1300 the pointer is past the right end and the value stops at 1.
        Assert.Equal(0.25f, slider.Value, 3);
        ui.Pointer(1300, 600, true);
        Assert.Equal(1f, slider.Value);
        ui.Pointer(1300, 600, false);
    }
}

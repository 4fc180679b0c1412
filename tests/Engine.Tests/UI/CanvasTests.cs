using System.Numerics;
using Engine.Events;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(Collections.Runtime)]
public sealed class CanvasTests
{
    /// <summary>
    /// A root canvas with images A, then a nested canvas holding B (and B's child B2), then C, all over the same
    /// point. Every graphic is drawn exactly once, in the canvases' order, and the pointer meets them in the
    /// reverse of that order.
    /// </summary>
    [Theory]
    [InlineData("raised above its parent", 1, true, "A,C,B,B2")]
    [InlineData("equal order: after its parent, which was enabled first", 0, true, "A,C,B,B2")]
    [InlineData("lowered below its parent", -1, true, "B,B2,A,C")]
    [InlineData("a disabled nested canvas leaves its tree to the parent", -1, false, "A,B,B2,C")]
    public void A_nested_canvas_draws_its_tree_once_in_its_own_sorting_order(string name, int order, bool enabled, string expected)
    {
        using var ui = new UiFixture();
        ui.Box("A", 100, 100, 200, 200).AddComponent<Image>();
        var nested = ui.Box("B", 100, 100, 200, 200);
        nested.AddComponent<Image>();
        var canvas = nested.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.Enabled = enabled;
        ui.Box("B2", 0, 0, 200, 200, nested.Transform).AddComponent<Image>();
        ui.Box("C", 100, 100, 200, 200).AddComponent<Image>();
        ui.Engine.Frames(1);

        var drawn = Canvas.AllCanvases.SelectMany(c => c.CollectGraphics()).Select(g => g.SceneObject.Name).ToList();
        Assert.True(expected == string.Join(",", drawn), $"{name}: drew {string.Join(",", drawn)}");
        // Screen y runs down from the top: canvas (200, 200) is screen (200, 520).
        var hits = EventSystem.RaycastAll(new Vector2(200, 520)).Select(g => g.SceneObject.Name).Reverse();
        Assert.True(expected == string.Join(",", hits), $"{name}: pointer order {string.Join(",", hits)}");
    }
}

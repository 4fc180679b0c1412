using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A destroyed widget lets go of its listeners: a script's listener holds the script's objects, which hold
/// the widget, and kept they would outlive it in both heaps.
/// </summary>
[Collection(Collections.Runtime)]
public sealed class ListenerReleaseTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroyed_widgets_hold_no_listeners_whether_or_not_they_ever_woke(bool active)
    {
        using var ui = new UiFixture();
        var screen = ui.Box("Screen", 0, 0, 100, 100);
        // An inactive object's components never wake, so nothing of their own lifecycle runs at the destruction.
        screen.SetActive(active);
        var button = ui.Box("Button", 0, 0, 10, 10, screen.Transform).AddComponent<Button>();
        var slider = ui.Box("Slider", 0, 20, 10, 10, screen.Transform).AddComponent<Slider>();
        var field = ui.Box("Field", 0, 40, 10, 10, screen.Transform).AddComponent<InputField>();
        var heard = new List<string>();
        button.OnClick.AddListener(() => heard.Add("click"));
        slider.OnValueChanged.AddListener(_ => heard.Add("slide"));
        field.OnValueChanged.AddListener(_ => heard.Add("type"));
        field.OnSubmit.AddListener(_ => heard.Add("submit"));
        ui.Engine.Frames(1);

        SceneObject.Destroy(screen);
        ui.Engine.Frames(1);

        Assert.True(button.IsDestroyed && slider.IsDestroyed && field.IsDestroyed);
        button.OnClick.Invoke();
        slider.OnValueChanged.Invoke(1);
        field.OnValueChanged.Invoke("x");
        field.OnSubmit.Invoke("x");
        Assert.Empty(heard);
    }
}

/*
 * Checks the alert window's C# behaviour: what survives from before it is bound, how often its
 * actions run, and what Release leaves working. The constructor prepares the scene, the language
 * and the UI container, but no window is bound there, so every test makes its own AlertWindow and
 * decides when to call Deal. Results are read from the scene objects and labels rather than from
 * the window's own fields alone.
 */
using Engine;
using Game.Logic;

namespace Shell.Tests.boot;

[Collection(Collections.Runtime)]
public sealed class AlertWindowTests : IDisposable
{
    private readonly ShellFixture startup = ShellFixture.Create().Step(0.02).Build();

    public AlertWindowTests()
    {
        FirstScene.LoadWithoutEntry();
        // The button titles expected below are the zh-cn ones, so the language has to be set
        // before a window is bound.
        Localization.Initialize("zh-cn", null);
        startup.Context.InitUIContainer();
    }

    public void Dispose() => startup.Dispose();

    /// <summary>
    /// Looked up again on each access, and also used after the window was hidden, so the lookup has
    /// to find inactive objects too.
    /// </summary>
    private static SceneObject Window => FirstScene.Get(FirstScene.Alert);

    [Fact]
    public void Tip_and_visibility_before_binding_apply_after_it_but_titles_do_not()
    {
        // All setters run before Deal on purpose. The tip and the shown state are remembered and
        // applied by Deal, while both the button title and the yellow text end up as the localised
        // defaults.
        var alert = new AlertWindow();
        alert.SetTipsTxt("先说");
        alert.SetSureBtnTitle("不会出现");
        alert.SetYellowTxt("也不会");
        alert.Show();
        alert.Deal(startup.Context);
        Assert.True(Window.ActiveSelf);
        Assert.Equal("先说", FirstScene.Label(FirstScene.Alert + "/TipsTxt"));
        Assert.Equal("确定", FirstScene.Label(FirstScene.Alert + "/SubmitButton/Text"));
        Assert.Equal("取消", FirstScene.Label(FirstScene.Alert + "/CancelButton/Text"));
        Assert.Equal(T.TI18N("IDS_CSHARP_DEFAULT_SUGGEST"), FirstScene.Label(FirstScene.Alert + "/Text"));
    }

    [Fact]
    public void Confirm_runs_once_and_an_action_set_while_running_is_lost()
    {
        var alert = new AlertWindow();
        alert.Deal(startup.Context);
        var runs = 0;
        // The action replaces itself while it runs. The second submit must find nothing to call:
        // runs stays 1, whereas a kept replacement would make it 101.
        alert.Show(() =>
        {
            runs++;
            alert.OnSumbitClickEvent = () => runs += 100;
        });
        Assert.True(Window.ActiveSelf);
        FirstScene.Get(FirstScene.Alert + "/SubmitButton").GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        Assert.False(Window.ActiveSelf);
        alert.OnSubmitButClick();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Cancel_runs_its_action_once_or_restarts_without_one()
    {
        var restarts = 0;
        // Installed before any cancel, because a cancel without an action ends in RestartApp,
        // which here only counts.
        PlatformFeature.Use(new CountingFeature(() => restarts++));
        var alert = new AlertWindow();
        alert.Deal(startup.Context);
        var cancelled = 0;
        alert.OnCancelClickEvent = () => cancelled++;
        alert.Show();
        alert.OnCancelButClick();
        Assert.Equal((1, 0), (cancelled, restarts));
        Assert.False(Window.ActiveSelf);
        // Nothing sets the cancel action again, so this round shows that the first cancel used it
        // up: cancelled stays 1 and the restart count goes from 0 to 1.
        alert.Show();
        alert.OnCancelButClick();
        Assert.Equal((1, 1), (cancelled, restarts));
    }

    [Fact]
    public void Release_hides_the_window_and_drops_its_confirm_action_but_a_later_prompt_still_shows()
    {
        var alert = new AlertWindow();
        alert.Deal(startup.Context);
        alert.OnSumbitClickEvent = () => { };
        alert.Show();
        alert.Release();
        Assert.Null(alert.OnSumbitClickEvent);
        Assert.False(Window.ActiveSelf);
        // Release drops the confirm action but not the binding, so a tip and a Show reach the
        // scene without another Deal.
        alert.SetTipsTxt("之后");
        alert.Show();
        Assert.True(Window.ActiveSelf);
        Assert.Equal("之后", FirstScene.Label(FirstScene.Alert + "/TipsTxt"));
    }

    private sealed class CountingFeature(Action onRestart) : BasePlatformFeature
    {
        public override void RestartApp() => onRestart();
    }
}

using Engine;
using Engine.UI;
using Game.Logic;
using R3;

namespace Shell.Tests.boot;

[Collection(Collections.Runtime)]
public sealed class LoadingPageTests : IDisposable
{
    private readonly ShellFixture startup = ShellFixture.Create().Step(0.02).Build();

    public LoadingPageTests()
    {
        // The scene has to exist before a page is dealt, since Deal binds to objects in it. The
        // tests expect simplified Chinese labels, hence the zh-cn table.
        FirstScene.LoadWithoutEntry();
        Localization.Initialize("zh-cn", null);
        startup.Context.InitUIContainer();
    }

    public void Dispose() => startup.Dispose();

    /// <summary>
    /// Looked up again on each use, so a check sees the scene as it is at that moment.
    /// </summary>
    private static SceneObject Page => FirstScene.Get(FirstScene.StartPage);

    [Fact]
    public void A_message_before_binding_is_kept_and_only_a_later_one_shows_the_page()
    {
        var page = new LoadingPage();
        page.Show("早");
        // The second call replaces the first message. Deal keeps that message but does not
        // activate the page; the next Show does.
        page.Progress("也早", 50);
        page.Deal();
        Assert.Equal("也早", page.Message);
        Assert.False(Page.ActiveSelf);
        page.Show("现在");
        Assert.True(Page.ActiveSelf);
        Assert.Equal("现在", FirstScene.Label(FirstScene.StartPage + "/Main/Message"));
    }

    /// <summary>
    /// The bar fill is percent / 100 + 0.1 and the knob sits 0.05 further, both capped at 1. So
    /// 37.8 gives 0.478 and 0.528, while 100 would give 1.1 and is held at 1. The label drops the
    /// fraction instead of rounding, giving 37%.
    /// </summary>
    [Theory]
    [InlineData(37.8f, 0.478f, 0.528f, "37%")]
    [InlineData(100f, 1f, 1f, "100%")]
    [InlineData(0f, 0.1f, 0.15f, "0%")]
    public void Progress_fills_the_bar_moves_the_knob_and_shows_whole_percent(float percent, float fill, float knob, string label)
    {
        var page = new LoadingPage();
        page.Progress(10);
        page.Deal();
        page.Progress(percent);
        Assert.Equal(fill, page.SliProgress!.FillAmount, 3);
        Assert.Equal(knob, page.SliProgressSign!.Value, 3);
        Assert.Equal(label, FirstScene.Label(FirstScene.StartPage + "/Main/ProgressText"));
    }

    [Fact]
    public void Deal_completes_at_once_and_runs_the_end_events_for_late_subscribers_too()
    {
        var page = new LoadingPage();
        var ran = new List<string>();
        page.AddEndEvent(() => ran.Add("end"));
        page.Deal();
        Assert.True(page.IsCompleted());
        var late = false;
        // This subscription is made after completion and must still be told of it, while the end
        // event registered before Deal has run once.
        page.Subscribe(_ => { }, _ => late = true);
        Assert.Equal(["end"], ran);
        Assert.True(late);
    }

    [Fact]
    public void Repair_button_is_labelled_and_asks_before_repairing()
    {
        var page = new LoadingPage();
        page.Deal();
        var repair = FirstScene.Get(FirstScene.StartPage + "/Main/btnRepair");
        Assert.False(repair.ActiveSelf);
        Assert.Equal("修复", FirstScene.Label(FirstScene.StartPage + "/Main/btnRepair/text_8"));
        page.ShowRepairButton();
        Assert.True(repair.ActiveSelf);
        // The alert window must be bound before the click, because the button's handler opens it
        // with the confirmation text.
        startup.Context.AlertWindow.Deal(startup.Context);
        repair.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(FirstScene.Get(FirstScene.Alert).ActiveSelf);
        Assert.Equal(T.TI18N("IDS_CSHARP_CONFIRM_REPAIR"), FirstScene.Label(FirstScene.Alert + "/TipsTxt"));
        Assert.Equal("", FirstScene.Label(FirstScene.Alert + "/Text"));
    }

    [Fact]
    public void Hide_removes_the_page_for_good_and_leaves_the_alert_hidden()
    {
        var page = new LoadingPage();
        page.Deal();
        startup.Context.AlertWindow.Deal(startup.Context);
        page.Hide();
        Assert.Null(SceneObject.FindIncludingInactive(FirstScene.StartPage));
        Assert.False(FirstScene.Get(FirstScene.Alert).ActiveSelf);
        page.Show("之后");
        page.Progress(30);
        Assert.Equal("之后", page.Message);
    }

    [Fact]
    public void A_request_to_a_silent_server_times_out_and_its_prompt_after_the_page_is_gone_retries_to_success()
    {
        using var server = new Shell.Tests.assets.SilentServer();
        var ctx = startup.Context;
        var page = new LoadingPage();
        page.Deal();
        ctx.AlertWindow.Deal(ctx);
        // A game on its own screen: something on the canvas after the alert, and no loading page.
        new SceneObject("GameScreen").Transform.SetParent(ctx.baseCanvas!.Transform, false);
        page.Hide();
        ctx.RequestTimeout = 1;
        string? reply = null;

        ctx.GetRemoteTxtWithAlertTxt(server.Url, text => reply = text, 2, "网络不佳，重试？");

        Assert.True(startup.RunUntil(() => ctx.AlertWindow.IsShown, 10000), "no retry prompt after the time-out");
        Assert.Null(reply);
        Assert.Equal("网络不佳，重试？", FirstScene.Label(FirstScene.Alert + "/TipsTxt"));
        Assert.Same(FirstScene.Get(FirstScene.Alert).Transform, ctx.baseCanvas.Transform.GetChild(ctx.baseCanvas.Transform.ChildCount - 1));
        server.Answer();
        FirstScene.Get(FirstScene.Alert + "/SubmitButton").GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(startup.RunUntil(() => reply is not null, 10000), "the retry did not complete");
        Assert.Equal("ok", reply);
        Assert.Equal(2, server.Accepted);
    }

    [Theory]
    [InlineData("no setting", null)]
    [InlineData("a file that is no bundle", "/nonexistent/bg.bundle")]
    public void Without_a_usable_background_the_default_stays(string name, string? setting)
    {
        _ = name;
        if (setting is not null)
        {
            // Deal reads this preference, so it must be set beforehand.
            Preferences.SetString("loading_page", setting);
        }
        using var log = ShellFixture.CaptureLog();
        var page = new LoadingPage();
        page.Deal();
        Assert.True(page.IsCompleted());
        Assert.Null(FirstScene.Get(FirstScene.StartPage + "/Image1").GetComponent<Image>()!.Sprite);
        // The failure is logged just for the path that cannot be loaded; with no preference the
        // default background stays silently. In both cases the page still completes, so a bad
        // background cannot hold up the boot.
        Assert.Equal(setting is not null, log.Lines.Any(l => l.message.Contains("加载启动页/nonexistent/bg.bundle失败！", StringComparison.Ordinal)));
    }
}

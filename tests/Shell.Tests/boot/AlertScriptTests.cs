/*
 * Drives the alert window and the localisation from Lua, through the same context object the C#
 * side uses. The constructor builds the engine, loads the first scene, picks zh-cn, binds the
 * window to its scene objects and only then creates the script host on that context. Each test
 * runs a Lua chunk, clicks real buttons or reads widgets, and checks the Lua globals through the
 * host's indexer.
 */
using Engine;
using Game.Logic;
using Shell.Tests.lua;

namespace Shell.Tests.boot;

/// <summary>The alert window and the language texts driven from the game's scripts.</summary>
[Collection(Collections.Runtime)]
public sealed class AlertScriptTests : IDisposable
{
    private readonly ShellFixture startup = ShellFixture.Create().Step(0.02).Build();
    private readonly ScriptHost host;

    public AlertScriptTests()
    {
        FirstScene.LoadWithoutEntry();
        Localization.Initialize("zh-cn", null);
        startup.Context.InitUIContainer();
        startup.Context.AlertWindow.Deal(startup.Context);
        host = new ScriptHost(startup.Context);
    }

    public void Dispose()
    {
        // The host was built on the fixture's context, so it goes first, while that context is
        // still there.
        host.Dispose();
        startup.Dispose();
    }

    [Fact]
    public void A_script_asks_through_the_alert_window_and_hears_the_answer()
    {
        // Names assigned without `local`, such as answer and shown, become Lua globals, which is
        // how the assertions below can read them.
        host.Run("""
            local alert = ctx.AlertWindow
            alert:SetTipsTxt('要退出吗？')
            alert:SetSureBtnTitle('退出')
            alert.OnCancelClickEvent = function() answer = 'cancel' end
            alert:Show(function() answer = 'sure' end)
            shown = alert.IsShown
            """);
        Assert.Equal(true, host["shown"]);
        Assert.Equal("要退出吗？", FirstScene.Label(FirstScene.Alert + "/TipsTxt"));
        FirstScene.Get(FirstScene.Alert + "/SubmitButton").GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        Assert.Equal("sure", host["answer"]);
        // The cancel handler is not set again here: the click below still answers 'cancel', so the
        // handler outlives both a confirm and a second Show.
        host.Run("ctx.AlertWindow:Show() shown = ctx.AlertWindow.IsShown");
        FirstScene.Get(FirstScene.Alert + "/CancelButton").GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        Assert.Equal("cancel", host["answer"]);
        Assert.False(startup.Context.AlertWindow.IsShown);
    }

    [Fact]
    public void A_language_switch_from_Lua_changes_the_texts_and_the_localised_widgets()
    {
        var label = SceneObject.CreateUI("label").AddComponent<LocalizationText>();
        label.KeyString = "IDS_CSHARP_DEFAULT_SUGGEST";
        startup.Frames(1);
        Assert.Equal("建议在WiFi环境下进行更新", label.Content);
        // The callback given to Initialize is what refreshes existing widgets. No frame is run
        // after this chunk, so the label's new text proves that the callback and the refresh
        // finished inside the call.
        host.Run("""
            MiniSDK.Prefs.SetString('UserLanguage', 'ChineseTraditional')
            Localization.Initialize('zh-tw', function() LocalizationManager.Localize() end)
            switched = Localization.Language == 'zh-tw'
            text, simple = T.TI18N('IDS_CSHARP_DEFAULT_SUGGEST'), Localization.IsChineseSimple()
            """);
        Assert.Equal((true, "建議在WiFi環境下進行更新", false), (host["switched"], host["text"], host["simple"]));
        Assert.Equal("建議在WiFi環境下進行更新", label.Content);
    }
}

using System.ComponentModel;
using Engine;
using Engine.UI;

namespace Game.Logic;

/// <summary>
/// The update alert ("UpdateAlertWindow"): a tip, a yellow hint, confirm and cancel. Calls before binding
/// keep the tip and the visibility; the two actions are one-shot, cleared by the press that runs them.
/// </summary>
[Description("The shell's alert (ctx.AlertWindow): Show(onSubmit) calls onSubmit once, on the main thread, when the player confirms; OnCancelClickEvent runs on cancel.")]
public sealed class AlertWindow
{
    public Action? OnSumbitClickEvent;
    public Action? OnCancelClickEvent;

    private readonly string defaultYellowTxt;
    private bool initialized;
    private bool actived;
    private string tipsMsg;
    private SceneObject? sceneObject;
    private Text? mSureText;
    private Text? mCancelText;
    private Text? mTipsText;
    private Text? mYellowText;

    public AlertWindow()
    {
        tipsMsg = "";
        defaultYellowTxt = T.TI18N("IDS_CSHARP_DEFAULT_SUGGEST");
    }

    public bool Initialized => initialized;

    /// <summary>Whether the window is up (or asked to be, before binding).</summary>
    public bool IsShown => initialized ? sceneObject is { IsDestroyed: false, ActiveSelf: true } : actived;

    public Text? SureText => mSureText ??= Label("SubmitButton/Text");

    public Text? CancelText => mCancelText ??= Label("CancelButton/Text");

    public Text? TipsText => mTipsText ??= Label("TipsTxt");

    public Text? YellowText => mYellowText ??= Label("Text");

    public void Deal(GameContext ctx)
    {
        var go = ctx.baseCanvas?.Transform.Find("UpdateAlertWindow")?.SceneObject;
        if (go is null)
        {
            EngineLog.Error("AlertWindow: BaseCanvas has no UpdateAlertWindow");
            return;
        }
        OnLoad(go);
    }

    public void OnLoad(SceneObject go)
    {
        sceneObject = go;
        initialized = true;
        go.Transform.Find("CancelButton")?.SceneObject.GetComponent<Button>()?.OnClick.AddListener(OnCancelButClick);
        go.Transform.Find("SubmitButton")?.SceneObject.GetComponent<Button>()?.OnClick.AddListener(OnSubmitButClick);
        SetLabel(SureText, T.TI18N("IDS_COMMON_CONFIRM"));
        SetLabel(CancelText, T.TI18N("IDS_COMMON_CANCEL"));
        SetLabel(YellowText, defaultYellowTxt);
        SetLabel(TipsText, tipsMsg);
        go.SetActive(actived);
    }

    public void SetTipsTxt(string content)
    {
        if (initialized)
        {
            SetLabel(TipsText, content);
        }
        else
        {
            tipsMsg = content;
        }
    }

    public void SetYellowTxt(string content)
    {
        if (initialized)
        {
            SetLabel(YellowText, content);
        }
    }

    public void SetSureBtnTitle(string title)
    {
        if (initialized)
        {
            SetLabel(SureText, title);
        }
    }

    public void SetCancelBtnTitle(string title)
    {
        if (initialized)
        {
            SetLabel(CancelText, title);
        }
    }

    public void SetDefaultYellowTxt()
    {
        if (initialized)
        {
            SetLabel(YellowText, defaultYellowTxt);
        }
    }

    /// <summary>
    /// Names what the next <see cref="Show()"/> shows: the language key of its text and the cause behind it, so
    /// the log says what the user saw and why.
    /// </summary>
    internal void Explain(string key, string? cause = null)
    {
        pendingKey = key;
        pendingCause = cause;
    }

    private string? pendingKey;
    private string? pendingCause;

    public void Show()
    {
        var tips = TipsText?.Content ?? tipsMsg;
        EngineLog.Warning($"alert {pendingKey ?? "(no key)"}: \"{tips}\"" + (pendingCause is null ? "" : "; cause: " + pendingCause));
        pendingKey = null;
        pendingCause = null;
        // The player reads and answers at the game's frame rate, not as fast as the loop can draw.
        Screen.Unpaced = false;
        if (initialized)
        {
            // Over whatever the game has put on the canvas since.
            sceneObject?.Transform.SetAsLastSibling();
            SetWindowActive(true);
        }
        else
        {
            actived = true;
        }
    }

    public void Show(Action onSumbit)
    {
        OnSumbitClickEvent = onSumbit;
        Show();
    }

    public void Hide()
    {
        if (initialized)
        {
            SetWindowActive(false);
        }
        else
        {
            actived = false;
        }
    }

    public void OnSubmitButClick()
    {
        var action = OnSumbitClickEvent;
        // Cleared after running: an action that sets a new confirm action loses it, as the callers expect.
        Run(action, "OnSubmitButClick");
        OnSumbitClickEvent = null;
        SetWindowActive(false);
    }

    public void OnCancelButClick()
    {
        var action = OnCancelClickEvent;
        if (action is not null)
        {
            Run(action, "OnCancelButClick");
            SetWindowActive(false);
        }
        else
        {
            SetWindowActive(false);
            Utils.RestartApplication();
        }
        OnCancelClickEvent = null;
    }

    /// <summary>
    /// Lets go of the pending confirm action and hides the window with the loading page. The window itself
    /// stays: the game's requests still ask through it after the page is gone, and a prompt on a destroyed
    /// window would never be answered.
    /// </summary>
    public void Release()
    {
        OnSumbitClickEvent = null;
        SetWindowActive(false);
    }

    private static void Run(Action? action, string what)
    {
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, what);
        }
    }

    private void SetWindowActive(bool active)
    {
        if (sceneObject is { IsDestroyed: false })
        {
            sceneObject.SetActive(active);
        }
    }

    private Text? Label(string path) => sceneObject?.Transform.Find(path)?.SceneObject.GetComponent<Text>();

    private static void SetLabel(Text? label, string text)
    {
        if (label is not null)
        {
            label.Content = text;
        }
    }
}

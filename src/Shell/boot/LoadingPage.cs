/*
 * Runs the loading page from binding to removal. Deal finds the panel under the context's base
 * canvas, hides it, wires the repair button and completes the step, which also runs the end
 * events; only then does it try the random background. Show reveals the page and sets its text,
 * while the Progress methods move the bar, knob and percentage. Hide destroys the panel, after
 * which new messages are only stored.
 */
using System.ComponentModel;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Game.Logic;

/// <summary>
/// The loading page ("StartPage"): a message, a progress bar with a slider knob, a percentage and an
/// optional repair button. It binds at once and stays hidden until the first message after binding.
/// </summary>
[Description("The shell's loading page (ctx.LoadingPage); Hide is for the game once its first screen is drawn; progress and texts change on the main thread.")]
public sealed class LoadingPage : ICompletable
{
    public string bgJpgPath = "single$atlas$startpage$loading_page_bg_hqte_{0}.jpg.single";
    public string splashPath = "loading_bg_sy.png";
    public bool IsUseAssetsLoadingBg;
    public bool IsUseAssetsLoginBg;
    public bool IsUseSingleAtlas;

    private readonly GameContext ctx;
    private Action? endEvent;
    private bool initialized;
    private string message = "游戏启动中";
    private SceneObject? panel;
    private Image? m_SliProgress;
    private Slider? m_SliProgressSign;
    private Text? m_LblMessage;
    private Text? m_LblProgress;
    private Button? btnRepair;
    private long startTime;
    /// <summary>
    /// The bundle the background came from, kept so that Hide can unload it.
    /// </summary>
    private AssetBundle? viewAb;

    public LoadingPage()
    {
        ctx = GameContext.GetInstance();
    }

    /// <summary>The last message given while the page could not show it.</summary>
    public string Message => message;

    public bool Initialized => initialized;

    /// <summary>
    /// Null before Deal, after Hide, and also when the panel was destroyed elsewhere, which the raw
    /// field would not show.
    /// </summary>
    public SceneObject? Panel => panel is { IsDestroyed: false } ? panel : null;

    /// <summary>
    /// The child is looked up on first use and then kept. A failed lookup is not kept, so the next
    /// use tries again; the three properties below work the same way.
    /// </summary>
    public Image? SliProgress => m_SliProgress ??= Child<Image>("Main/ProgressBar");

    public Slider? SliProgressSign => m_SliProgressSign ??= Child<Slider>("Main/Slider");

    public Text? LblMessage => m_LblMessage ??= Child<Text>("Main/Message");

    public Text? LblProgress => m_LblProgress ??= Child<Text>("Main/ProgressText");

    public override void Deal()
    {
        startTime = Utils.GetTimeInMillisecond();
        panel = ctx.baseCanvas?.Transform.Find("StartPage")?.SceneObject;
        if (panel is not null && AppSettings.File is { } app)
        {
            LoadingPageBranding.Apply(panel, app);
        }
        // Set even when no panel was found: the step still completes, and later calls stop at
        // their own Panel test.
        initialized = true;
        panel?.SetActive(false);
        var repair = panel?.Transform.Find("Main/btnRepair")?.SceneObject;
        if (repair is not null)
        {
            btnRepair = repair.GetComponent<Button>();
            btnRepair?.OnClick.AddListener(OnRepairClick);
            var label = repair.Transform.Find("text_8")?.SceneObject.GetComponent<Text>();
            if (label is not null)
            {
                label.Content = T.TI18N("IDS_COMMON_REPAIR");
            }
        }
        // Completing comes before the background load, so a bad bundle cannot hold up whatever
        // waits on this step. The time logged next includes the end events but not the background.
        SetCompleted();
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "启动界面耗时[{0}]", Utils.GetTimeInMillisecond() - startTime));
        try
        {
            LoadRandomBackgroup();
        }
        catch (Exception e)
        {
            // Already logged by the loader; a missing background must not cost the rest of the entry's start.
            EngineLog.Warning("启动页背景未加载: " + e.Message);
        }
    }

    public void Show(string text)
    {
        if (!initialized || Panel is null)
        {
            message = text;
            return;
        }
        panel!.SetActive(true);
        if (LblMessage is { } label)
        {
            label.Content = text;
        }
    }

    /// <summary>
    /// Expects 0 to 100. It does not reveal a hidden page, and a value given while there is no
    /// panel is dropped.
    /// </summary>
    public void Progress(float percent)
    {
        if (!initialized || Panel is null)
        {
            return;
        }
        if (SliProgress is { } bar)
        {
            // The bar runs 0.1 and the knob 0.15 ahead of the real value: 50 gives 0.6 and 0.65
            // while the label says 50%. The bar's value reaches 1 at 90.
            bar.FillAmount = (percent / 100f) + 0.1f;
        }
        if (SliProgressSign is { } knob)
        {
            knob.Value = (percent / 100f) + 0.15f;
        }
        if (LblProgress is { } label)
        {
            // Rounded down, so 99.9 reads 99% and 100% appears only once it is reached.
            label.Content = ToArtNum((int)Math.Floor(percent));
        }
    }

    /// <summary>
    /// Without a panel the text is kept in Message but the number is lost.
    /// </summary>
    public void Progress(string text, float percent)
    {
        if (Panel is null)
        {
            message = text;
            return;
        }
        Progress(percent);
        if (LblMessage is { } label)
        {
            label.Content = text;
        }
    }

    public static string ToArtNum(int number) => number.ToString(CultureInfo.InvariantCulture) + "%";

    public void Hide()
    {
        if (Panel is null)
        {
            return;
        }
        // The background's bundle goes first, then the panel, and the field is cleared before the
        // sweep for unused assets at the end, so that this page no longer holds the panel by then.
        // A second call stops at the test above.
        viewAb?.Unload(true);
        viewAb = null;
        SceneObject.DestroyImmediate(panel);
        panel = null;
        ctx.AlertWindow.Release();
        Game.Asset.AssetPackageManager.UnloadEngineUnusedAssets();
    }

    public void ShowRepairButton()
    {
        if (initialized && btnRepair is not null)
        {
            btnRepair.SceneObject.SetActive(true);
        }
    }

    public void OnRepairClick()
    {
        var alert = ctx.AlertWindow;
        // Both handlers are assigned rather than added, and before Show, so the window answers for
        // this question only. Cancelling does nothing; confirming clears the local resources.
        alert.OnSumbitClickEvent = () => FileContext.ClearLocalRes(true);
        alert.OnCancelClickEvent = () => { };
        alert.SetTipsTxt(T.TI18N("IDS_CSHARP_CONFIRM_REPAIR"));
        alert.SetYellowTxt("");
        alert.Explain("IDS_CSHARP_CONFIRM_REPAIR", "the player asked to repair");
        alert.Show();
    }

    /// <summary>
    /// Actions run in the order they were added. One added after the step has completed is not run
    /// on the spot, unlike a late subscriber, which still sees the completion.
    /// </summary>
    public void AddEndEvent(Action action) => endEvent += action;

    public override void SetCompleted()
    {
        // The base goes first, so subscribers have been told and IsCompleted is true by the time
        // the end events run.
        base.SetCompleted();
        endEvent?.Invoke();
    }

    /// <summary>One of the backgrounds the game code listed in "loading_page", picked at random.</summary>
    public void LoadRandomBackgroup()
    {
        // Only the log uses this test; a missing key and an empty value both give an empty list
        // and leave the background as it is.
        var exists = Preferences.HasKey("loading_page");
        var list = Preferences.GetString("loading_page", "");
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "加载随机启动页[{0}] 是否有值[{1}]", list, exists));
        if (list.Length == 0)
        {
            return;
        }
        var entries = list.Split(',');
        // The upper bound is exclusive: with "a,b" the index is 0 or 1.
        var entry = entries[ShellClock.Random.Next(0, entries.Length)];
        try
        {
            var bundle = AssetBundle.LoadFromFile(entry);
            var first = bundle.LoadAllAssets().OfType<SpriteAsset>().FirstOrDefault();
            if (first is not null && panel?.Transform.Find("Image1")?.SceneObject.GetComponent<Image>() is { } image)
            {
                // The sprite gets a texture created here from the asset's pixels, and the
                // rectangle keeps the asset's own area within it. If the bundle has no sprite or
                // the page no "Image1", the picture stays unchanged.
                var texture = Texture2D.CreateRgba32(first.Texture.Width, first.Texture.Height, first.Texture.Pixels);
                image.Sprite = new Sprite(texture, new Rect(first.X, first.Y, first.Width, first.Height), first.Name);
                image.Enabled = true;
            }
            viewAb = bundle;
        }
        catch (Exception e)
        {
            Log.Error("加载启动页" + entry + "失败！" + e.Message);
            // Passed on after logging: Deal turns it into a warning, and another caller has to
            // handle it.
            throw;
        }
    }

    private TC? Child<TC>(string path) where TC : class => Panel?.Transform.Find(path)?.SceneObject.GetComponent<TC>();
}

using System.Collections;
using System.Globalization;
using Engine;

namespace Game.Logic;

/// <summary>
/// A download with a stall watchdog: when the body makes no progress for <see cref="RequestInfo.waitTime"/>
/// ms the attempt counts as failed. The watchdog runs on <see cref="WatchdogTime"/> (the loop's real time by default:
/// a stalled network is a wall-clock matter, and the headless loop's virtual clock races ahead of I/O)
/// and acts on the main thread.
/// </summary>
public sealed partial class HttpRequest
{
    private readonly GameContext ctx;
    private readonly LoaderManager? assetMgr;
    private readonly RequestInfo requestInfo;
    private readonly int waitTime;
    private ITimer? checkTask;
    private int progress;
    private int tryCount;
    private int watchGeneration;
    private string path = "";

    public HttpRequest(RequestInfo requestInfo)
    {
        ctx = GameContext.GetInstance();
        assetMgr = ctx.loaderManager;
        this.requestInfo = requestInfo;
        waitTime = requestInfo.waitTime;
    }

    /// <summary>The clock of the stall watchdog: the loop's real time unless a test sets a fake one (null gives it back).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static TimeProvider WatchdogTime
    {
        get => S.WatchdogTime ?? ShellClock.RealTime;
        set => S.WatchdogTime = value;
    }

    public void Download()
    {
        if (assetMgr is null || assetMgr.IsDestroyed)
        {
            Log.Error("LoaderManager还没有初始化!");
            return;
        }
        assetMgr.StartRoutine(DownloadRoutine());
    }

    private IEnumerator DownloadRoutine()
    {
        if (requestInfo.isHttps)
        {
            tryCount++;
        }
        path = RequestUrl.For(requestInfo.path, requestInfo.isHttps, tryCount, requestInfo.useRandom, ShellClock.Random);
        requestInfo.www?.Dispose();
        var www = WebRequest.Get(path);
        requestInfo.www = www;
        progress = 0;
        StartWatchdog();
        www.Send();
        yield return www;
        // Dropped by the watchdog (and maybe retried already): the watchdog and the record belong to the
        // newer attempt now, so this one ends without touching them.
        if (!ReferenceEquals(requestInfo.www, www))
        {
            yield break;
        }
        if (path.StartsWith("http", StringComparison.Ordinal))
        {
            EngineLog.Info("加载远程文件path = " + path + ", 大小 size=" + www.DownloadedBytes.ToString(CultureInfo.InvariantCulture));
        }
        StopWatchdog();
        if (www.Error is null && www.IsDone)
        {
            try
            {
                requestInfo.succeCallback?.Invoke(www, requestInfo.args);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Log.Error(path + "回调函数succe执行异常:" + e.Message);
            }
            yield break;
        }
        var error = www.Error ?? "";
        if (requestInfo.failCallback is null)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "文件加载失败 {0}，原因: {1}", path, error));
            yield break;
        }
        requestInfo.tryCount--;
        if (requestInfo.tryCount < 1)
        {
            Fail(error + "\n path = " + path);
            requestInfo.www?.Dispose();
            requestInfo.www = null;
            yield break;
        }
        Retry();
    }

    public void CheckProgress()
    {
        var www = requestInfo.www;
        if (www is null || www.IsDone)
        {
            return;
        }
        var p = (int)(www.DownloadProgress * 1000);
        if (p > progress)
        {
            progress = p;
            StartWatchdog();
            return;
        }
        var error = string.Format(CultureInfo.InvariantCulture, "no progress for {0} ms", waitTime);
        try
        {
            www.Dispose();
            requestInfo.www = null;
        }
        catch (Exception e)
        {
            Log.Error(path + "CheckProgress执行异常:" + e.Message);
        }
        requestInfo.tryCount--;
        if (requestInfo.tryCount < 1)
        {
            Fail(error);
            return;
        }
        Retry();
    }

    private void Fail(string error)
    {
        try
        {
            requestInfo.failCallback?.Invoke(error);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Log.Error(path + "回调函数fail执行异常:" + e.Message);
        }
    }

    private void Retry()
    {
        if (requestInfo.alertTxt.Trim().Length > 0)
        {
            var alert = ctx.AlertWindow;
            alert.SetYellowTxt("点击取消退出游戏");
            alert.SetTipsTxt(requestInfo.alertTxt);
            alert.OnSumbitClickEvent = Download;
            alert.Explain("request retry (the script's text)", "the request for " + path + " failed");
            alert.Show();
            return;
        }
        Download();
    }

    private void StartWatchdog()
    {
        StopWatchdog();
        var loop = EngineLoop.Current;
        if (loop is null)
        {
            return;
        }
        // A tick queued just before its timer was replaced must not judge the next timer's period.
        var generation = ++watchGeneration;
        checkTask = WatchdogTime.CreateTimer(_ => loop.Post(() =>
        {
            if (generation == watchGeneration)
            {
                CheckProgress();
            }
        }), null, TimeSpan.FromMilliseconds(waitTime), Timeout.InfiniteTimeSpan);
    }

    private void StopWatchdog()
    {
        watchGeneration++;
        checkTask?.Dispose();
        checkTask = null;
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        internal TimeProvider? WatchdogTime;
    }
}

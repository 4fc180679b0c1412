/*
 * Starts an asynchronous load for each asset the package lists under a tag, waits until the
 * handles are all done, then gathers the typed results. The scheduler drives it through OnStart
 * and OnUpdate, with _steps keeping the phase between ticks. AssetObjects is complete only after
 * success, and the handles stay held until the caller runs ReleaseHandles.
 */
using Engine;
using Engine.Packages;

namespace Game.Asset;

/// <summary>Loads every asset carrying a tag in a package, as one operation of the package system's scheduler.</summary>
public class LoadAssetsByTagOperation<T> : CustomOperation
    where T : BundleAsset
{
    private readonly string _tag;
    private readonly ContentPackage _package;
    private readonly List<AssetHandle> _handles = [];
    private ESteps _steps = ESteps.None;

    public LoadAssetsByTagOperation(string tag, ContentPackage package)
    {
        _tag = tag;
        _package = package;
    }

    private enum ESteps
    {
        None = 0,
        LoadAssets = 1,
        CheckResult = 2,
        Done = 3,
    }

    public List<T> AssetObjects { get; } = [];

    /// <summary>Gives back every load handle; the caller does this once it has used the assets.</summary>
    public void ReleaseHandles()
    {
        foreach (var handle in _handles)
        {
            handle.Release();
        }
        _handles.Clear();
    }

    protected override void OnStart() => _steps = ESteps.LoadAssets;

    protected override void OnUpdate()
    {
        if (_steps == ESteps.LoadAssets)
        {
            foreach (var info in _package.GetAssetInfos(_tag))
            {
                _handles.Add(_package.LoadAssetAsync(info.Address));
            }
            _steps = ESteps.CheckResult;
        }
        if (_steps != ESteps.CheckResult)
        {
            return;
        }
        // A tag without assets gives 0 < 0, so the division is skipped and the operation succeeds
        // with an empty list; with 1 of 4 loads done, progress is 0.25.
        var done = _handles.Count(h => h.IsDone);
        if (done < _handles.Count)
        {
            SetProgress((float)done / _handles.Count);
            return;
        }
        // Set before the results are judged, so a later tick returns early whichever way the loop
        // ends. A failure midway leaves the assets gathered before it in AssetObjects.
        _steps = ESteps.Done;
        foreach (var handle in _handles)
        {
            if (handle.Status != OperationStatus.Succeeded)
            {
                var error = handle.LastError ?? "";
                EngineLog.Error(error);
                Fail(error);
                return;
            }
            // A null asset fails this pattern too.
            if (handle.AssetObject is not T asset)
            {
                var error = "资源类型转换失败：" + handle.AssetObject?.Name;
                EngineLog.Error(error);
                Fail(error);
                return;
            }
            AssetObjects.Add(asset);
        }
        Succeed();
    }

    protected override void OnAbort()
    {
    }
}

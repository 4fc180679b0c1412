namespace Engine.Packages;

/// <summary>Base of an operation written outside the package system and run by its scheduler (<see cref="PackageSystem.StartOperation"/>).</summary>
public abstract class CustomOperation : PackageOperation
{
    protected abstract void OnStart();

    protected abstract void OnUpdate();

    protected abstract void OnAbort();

    protected void Succeed() => Finish(true);

    protected void Fail(string error) => Finish(false, error);

    protected void SetProgress(float value) => Progress = Math.Clamp(value, 0f, 1f);

    private protected sealed override void OnStartInternal() => OnStart();

    private protected sealed override void OnUpdateInternal() => OnUpdate();

    private protected sealed override void OnAbortInternal() => OnAbort();
}

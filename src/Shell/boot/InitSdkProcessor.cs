namespace Game.Logic;

/// <summary>Starts the publisher SDK; its end events run once the SDK reports that it is initialised.</summary>
public sealed class InitSdkProcessor : ICompletable
{
    private Action? endEvent;

    public override void Deal() => GameSdkManager.InitSDK(Fire);

    public void AddEndEvent(Action action) => endEvent += action;

    public void Fire() => endEvent?.Invoke();
}

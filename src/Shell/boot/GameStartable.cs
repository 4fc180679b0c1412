namespace Game.Logic;

/// <summary>The contract of the hot-update entry class "Game.Bussiness.GameCSharpStart".</summary>
public abstract class GameStartable
{
    public abstract void Start();

    public abstract void OnApplicationFocus(bool focus);

    public abstract void OnResume();

    public abstract void OnPause();

    public abstract void OnApplicationQuit();

    public abstract void OnUpdate();
}

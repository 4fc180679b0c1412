namespace Torvi;

/// <summary>The publisher SDK as the bridge sees it; each platform answers through <see cref="OnMsg"/> JSON messages.</summary>
public interface ITorvi
{
    void ShowLog();

    void Init();

    void Login();

    void Logout();

    void SwitchAccount();

    void Pay(string payParams);

    void ExtEventFunc(string json);

    void ExitSDK();

    void ExtendedFunctionInterface(int code, string json);

    string? ExtendedFunctionSupport(int code, string json);

    void OnMsg(string param);
}

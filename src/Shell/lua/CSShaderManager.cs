using System.ComponentModel;
using Engine;

namespace Game.Logic;

/// <summary>A small cache of the two engine shaders the scripts use, and shader loading through the asset facade.</summary>
[Description("Shaders for scripts by short name (GetInstance():GetShader(\"UnlitTexture\")); main thread.")]
public sealed partial class CSShaderManager
{
    public const string UnlitTexture = "UnlitTexture";
    public const string SceneUnitAlpaha = "SceneUnitAlpaha";

    public readonly Dictionary<string, Shader?> shaderDict = new();

    /// <summary>Loads an asset: (path, hold time, priority, load mode, done). The asset facade by default; tests replace it.</summary>

    public static CSShaderManager GetInstance() => S.instance ??= new CSShaderManager();

    public void TempInitShader()
    {
        shaderDict[UnlitTexture] = Shader.Find("Plov/UnlitTexture");
        shaderDict[SceneUnitAlpaha] = Shader.Find("Plov/SceneUnitAlpaha");
    }

    public Shader? GetShader(string name) =>
        shaderDict.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"CSShaderManager: no shader stored under {name}");

    public void InitShader(string path, int holdTime, string shaderName, Action completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        AssetLoader(path, holdTime, 5, 1, completed);
    }

    public void OnObjectLoaded(string path, string name, Action completed) => completed();

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        internal CSShaderManager? instance;
        public Action<string, int, int, int, Action> AssetLoader =
            static (path, holdTime, priority, loadMode, done) => Game.Asset.AssetManager.GetInstance().GetObject(path, holdTime, _ => done(), priority, loadMode);
    }
}

using CodeBuild;
using Engine;
using Game.Logic;

namespace Player.Dev;

/// <summary>
/// The code loader's source in a development run: the settings asset from the content's data folder and the
/// assemblies of the game's projects as the code builder leaves them (a project is built only when its
/// sources changed), handed over as they are, not sealed.
/// </summary>
public sealed class BuiltCodeSource(DevContent content) : IHotUpdateAssetSource
{
    public bool Sealed => false;

    /// <summary>The last build's failure, or null.</summary>
    public string? Failure { get; private set; }

    public void LoadAsset(string address, Action<BundleAsset?> callback)
    {
        var file = Path.Combine(content.Root, "data", address);
        callback(File.Exists(file) ? new TextAsset(address, File.ReadAllBytes(file)) : null);
    }

    public void LoadAll(string location, Action<TextAsset> perAsset, Action finished)
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("the code is built for a running loop");
        // The SDK's build takes seconds when the sources changed: the frames go on meanwhile.
        var projects = content.Projects;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var files = BuildAll(projects);
            loop.Post(() => Deliver(files, perAsset, finished));
        });
    }

    private static void Deliver(List<string> files, Action<TextAsset> perAsset, Action finished)
    {
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file) + (file.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase) ? ".pdb" : "");
            perAsset(new TextAsset(name, File.ReadAllBytes(file)));
        }
        finished();
    }

    /// <summary>Builds every project in order; a failure is logged and leaves its assembly out.</summary>
    public List<string> BuildAll(IEnumerable<string> projects)
    {
        var files = new List<string>();
        Failure = null;
        foreach (var project in projects)
        {
            var started = PlayerHost.MachineClock.GetTimestamp();
            try
            {
                var built = CodeProjectBuilder.Build(project);
                files.AddRange(built);
                EngineLog.Info($"dev: code {Path.GetFileName(project)} ready in {PlayerHost.MachineClock.GetElapsedTime(started).TotalMilliseconds:F0} ms ({Path.GetFileName(built[0])})");
            }
            catch (CodeBuildException e)
            {
                Failure = e.Message;
                EngineLog.Error("dev: " + e.Message);
            }
        }
        return files;
    }
}

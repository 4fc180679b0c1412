using System.Collections.Concurrent;
using System.Reflection;
using Engine;
using Formats.Codecs;

namespace Game.Logic;

/// <summary>
/// The startup step that loads the game's code: reads "_hotupdate_setting.asset", gates the optional
/// assemblies on the client's build, loads metadata then assemblies (with symbols when present) and lets the
/// loaded code log its version.
/// Code only ever comes from the data package, whose files the package system checks against the SHA-256
/// of a signed manifest before they are cached; nothing here runs bytes from anywhere else.
/// </summary>
public sealed class LoadDllProcessor : ICompletable
{
    public const string GameAssemblyName = "Assembly-Game";
    public const string FailureKey = "IDS_CSHARP_INIT_FAILURE";

    /// <summary>Threads that open the sealed code files at once (the main thread among them).</summary>
    public const int OpenAheadThreads = 4;

    private readonly GameContext? ctx;
    private readonly IHotUpdateAssetSource source;
    private readonly int aotVersion;
    private readonly string key;
    private readonly Action<string> showFailure;
    /// <summary>
    /// One runtime per processor, so the assemblies loaded here share a load context and can
    /// resolve references to one another.
    /// </summary>
    private readonly HotUpdateRuntime runtime = new();

    private Assembly? hotUpdateAss;
    private HotUpdateSettingObject? _hotUpdateSettingObject;

    /// <summary>
    /// The two name lists decide both what Sort keeps and the order of loading. The byte tables
    /// only hold data between delivery and loading, keyed by the name without its extension.
    /// Matching is case-sensitive throughout.
    /// </summary>
    private readonly List<string> metaNames = [];
    private readonly List<string> dllNames = [];
    private readonly Dictionary<string, byte[]> metaBytes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> dllBytes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> pdbBytes = new(StringComparer.Ordinal);

    // Code files whose content the package system already opened and checked (a patch built it moments ago).
    private readonly HashSet<string> opened = new(StringComparer.Ordinal);

    // The sealed files of the current load, opened ahead: by the stored bytes, so each load finds its own.
    private readonly Dictionary<byte[], (byte[]? Bytes, CodecException? Error)> openedAhead = new(ReferenceEqualityComparer.Instance);

    public LoadDllProcessor(GameContext ctx)
        : this(ctx, DevelopmentMode.Current?.Code ?? new PackageHotUpdateAssetSource(), CSVersion.VersionNum, ctx.xxKey, null)
    {
    }

    /// <param name="showFailure">Shows a refused start to the user; the context's restart alert by default.</param>
    internal LoadDllProcessor(GameContext? ctx, IHotUpdateAssetSource source, int aotVersion, string key, Action<string>? showFailure)
    {
        this.ctx = ctx;
        this.source = source;
        this.aotVersion = aotVersion;
        this.key = key;
        // Without a context and without a callback, a refusal shows nothing to the user and is
        // visible only in Failure and the log.
        this.showFailure = showFailure ?? (text => ctx?.ShowErrorAlert(text, null));
    }

    /// <summary>The loaded assembly named "Assembly-Game", if any.</summary>
    public Assembly? HotUpdateAssembly => hotUpdateAss;

    public HotUpdateSettingObject? HotUpdateSetting => _hotUpdateSettingObject;

    /// <summary>Every assembly this run loaded, in load order.</summary>
    public List<Assembly> LoadedAssemblies { get; } = [];

    /// <summary>Set when the step refused to go on; the user sees the failure alert.</summary>
    public string? Failure { get; private set; }

    public override void Deal()
    {
        ctx?.loadingPage?.Show(T.TI18N("IDS_CSHARP_LOAD_DLL"));
        source.LoadAsset(HotUpdateSettingObject.Address, Guarded<BundleAsset?>(asset =>
        {
            HotUpdateSettingObject setting;
            try
            {
                setting = asset switch
                {
                    TextAsset t => HotUpdateSettingObject.Parse(t.Text),
                    DataAsset d => HotUpdateSettingObject.Parse(d.Json),
                    null => throw new InvalidDataException($"{HotUpdateSettingObject.Address} could not be loaded from GameData"),
                    _ => throw new InvalidDataException($"{HotUpdateSettingObject.Address} is a {asset.Type} asset, not a settings asset"),
                };
                if (!setting.HasCode)
                {
                    throw new InvalidDataException($"{HotUpdateSettingObject.Address} lists no hot-update assembly");
                }
            }
            catch (InvalidDataException e)
            {
                Refuse(e.Message);
                return;
            }
            OnLoadHotUpdateSetting(setting);
        }));
    }

    public void OnLoadHotUpdateSetting(HotUpdateSettingObject setting)
    {
        _hotUpdateSettingObject = setting;
        var location = setting.hotUpdateAssemblies[0].Replace(".dll", ".bytes", StringComparison.Ordinal);
        metaNames.Clear();
        dllNames.Clear();
        metaNames.AddRange(setting.patchAOTAssemblies.Select(StripDll));
        var kept = new List<string>();
        foreach (var update in setting.updateAssemblies)
        {
            if (update.aotVersion > aotVersion)
            {
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "当前AOT {0} 需要 {1} 跳过新dll {2}", aotVersion, update.aotVersion, update.assemblyName));
                continue;
            }
            Log.Info("添加新dll " + update.assemblyName);
            kept.Add(update.assemblyName);
        }
        dllNames.AddRange(setting.hotUpdateAssemblies.Select(StripDll));
        dllNames.AddRange(kept.Select(StripDll));
        source.LoadAll(location, Guarded<TextAsset>(Sort), Guarded(() =>
        {
            try
            {
                OpenAhead();
                StartLoadMetaDLL(metaNames, metaBytes);
                StartLoadAssemblyDLL(dllNames, dllBytes, pdbBytes);
            }
            catch (CodeLoadException e)
            {
                Refuse(e.Message);
                return;
            }
            finally
            {
                metaBytes.Clear();
                dllBytes.Clear();
                pdbBytes.Clear();
                opened.Clear();
                openedAhead.Clear();
            }
            Fire();
        }));
    }

    private void Sort(TextAsset asset)
    {
        var name = asset.Name.Replace(".bytes", "", StringComparison.Ordinal);
        if (asset.Opened)
        {
            opened.Add(name);
        }
        if (metaNames.Contains(name))
        {
            metaBytes[name] = asset.Bytes;
        }
        else if (dllNames.Contains(name))
        {
            dllBytes[name] = asset.Bytes;
        }
        else if (name.EndsWith(".pdb", StringComparison.Ordinal))
        {
            pdbBytes[name.Replace(".pdb", "", StringComparison.Ordinal)] = asset.Bytes;
        }
    }

    public void StartLoadMetaDLL(List<string> metaNames, Dictionary<string, byte[]> metaBytes)
    {
        foreach (var name in metaNames)
        {
            // A missing file is logged and passed over, while one that is present but does not
            // decode throws and ends in Refuse.
            if (!metaBytes.TryGetValue(name, out var bytes))
            {
                Log.Error("加载MetaDll时发生异常: " + name + "文件缺失");
                continue;
            }
            var ret = HotUpdateRuntime.LoadMetadataForAOTAssembly(Uncompress(name, bytes));
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly {0} ret:{1}", name, ret));
        }
    }

    /// <summary>
    /// Loads in list order, so a referenced assembly should be listed before the one that needs it.
    /// Symbols are optional: without an entry in pdbBytes the assembly is loaded alone. A missing
    /// assembly file is only logged.
    /// </summary>
    public void StartLoadAssemblyDLL(List<string> dllNames, Dictionary<string, byte[]> dllBytes, Dictionary<string, byte[]> pdbBytes)
    {
        foreach (var name in dllNames)
        {
            if (!dllBytes.TryGetValue(name, out var bytes))
            {
                Log.Error("加载HotUpdateDll时发生异常: " + name + "文件缺失");
                continue;
            }
            Assembly assembly;
            var image = Uncompress(name, bytes);
            try
            {
                if (pdbBytes.TryGetValue(name, out var symbols))
                {
                    assembly = runtime.LoadAssembly(image, Uncompress(name + ".pdb", symbols));
                    Log.Info("LoadAssembly and sybmol " + name + " success");
                }
                else
                {
                    assembly = runtime.LoadAssembly(image, null);
                    Log.Info("LoadAssembly " + name + " success");
                }
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException)
            {
                throw new CodeLoadException($"code file '{name}' is not a loadable assembly: {e.Message}", e);
            }
            LoadedAssemblies.Add(assembly);
            // Compares the name in the assembly's own metadata, not the file name, so a renamed
            // file is still recognised.
            if (assembly.GetName().Name == GameAssemblyName)
            {
                hotUpdateAss = assembly;
            }
        }
    }

    /// <summary>Opens one sealed code file: XXTEA with the script key, then the LZMA-alone stream.</summary>
    public byte[] UncompressDLL(byte[] data) => CodeFile.Decode(data, key);

    public void Fire()
    {
        Log.Info("Load DLL finish, Fire");
        // HotUpdateVersion is looked up without a namespace, and LogVersion must be public, static
        // and without parameters. If the assembly, the type or the method is absent, the call is
        // skipped and the step still completes.
        var logVersion = hotUpdateAss?.GetType("HotUpdateVersion")?.GetMethod("LogVersion", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (logVersion is not null)
        {
            try
            {
                logVersion.Invoke(null, null);
            }
            catch (TargetInvocationException e)
            {
                // The version line is informational: a fault in the loaded code must not stop the start.
                Log.Error("HotUpdateVersion.LogVersion failed: " + (e.InnerException ?? e).Message);
            }
        }
        SetCompleted();
    }

    /// <summary>
    /// Opens every sealed file of this load at once, on pool threads beside the main thread (an assembly and its
    /// symbols take about as long each); the loads then take them in their order, and a file that does not open
    /// fails there, as it would have opened there.
    /// </summary>
    private void OpenAhead()
    {
        if (!source.Sealed)
        {
            return;
        }
        var files = metaBytes.Concat(dllBytes).Concat(pdbBytes.Select(p => KeyValuePair.Create(p.Key + ".pdb", p.Value)))
            .Where(p => !opened.Contains(p.Key))
            .Select(p => p.Value)
            .Distinct(ReferenceEqualityComparer.Instance)
            .Cast<byte[]>()
            .ToArray();
        var outcomes = new (byte[]? Bytes, CodecException? Error)[files.Length];
        // One file per turn, largest first: ranges of several would leave the main thread opening them one by one.
        var order = Enumerable.Range(0, files.Length).OrderByDescending(i => files[i].Length).ToArray();
        Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = OpenAheadThreads }, i =>
        {
            try
            {
                outcomes[i] = (UncompressDLL(files[i]), null);
            }
            catch (CodecException e)
            {
                outcomes[i] = (null, e);
            }
        });
        for (var i = 0; i < files.Length; i++)
        {
            openedAhead[files[i]] = outcomes[i];
        }
    }

    private byte[] Uncompress(string name, byte[] data)
    {
        if (!source.Sealed || opened.Contains(name))
        {
            return data;
        }
        if (openedAhead.TryGetValue(data, out var ahead))
        {
            return ahead.Bytes ?? throw new CodeLoadException($"code file '{name}' does not open: {ahead.Error!.Message}", ahead.Error);
        }
        try
        {
            return UncompressDLL(data);
        }
        catch (CodecException e)
        {
            throw new CodeLoadException($"code file '{name}' does not open: {e.Message}", e);
        }
    }

    private void Refuse(string reason)
    {
        Failure = reason;
        Log.Error("LoadDll: " + reason);
        // Explain has to come before the alert is shown, because AlertWindow.Show logs the pending
        // key and cause and then clears them.
        ctx?.AlertWindow.Explain(FailureKey, reason);
        showFailure(T.TI18N(FailureKey));
    }

    private static string StripDll(string fileName) => fileName.Replace(".dll", "", StringComparison.Ordinal);

    private sealed class CodeLoadException(string message, Exception inner) : Exception(message, inner);
}

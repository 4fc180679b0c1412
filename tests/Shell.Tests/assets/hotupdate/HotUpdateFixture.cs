/*
 * Serves settings and sealed code files from memory to LoadDllProcessor. A test sets SettingJson,
 * adds files, takes a Processor and runs it, then reads RequestedLocation and Alerts. The
 * callbacks run before LoadAsset and LoadAll return, so no frames or waiting are needed. The
 * static helpers make the inputs: settings text, sealed bytes, small emitted assemblies and the
 * built demo assembly.
 */
using System.Reflection;
using System.Reflection.Emit;
using Engine;
using Formats.Codecs;
using Game.Logic;

namespace Shell.Tests.assets.hotupdate;

/// <summary>Sealed code files and a data package stand-in for the code loader.</summary>
internal sealed class HotUpdateFixture : IHotUpdateAssetSource
{
    public const string Key = "HotUpdateKey0016";

    /// <summary>
    /// Left null, it makes LoadAsset answer null, which is how a test plays a missing settings
    /// asset.
    /// </summary>
    public string? SettingJson { get; set; }

    public List<TextAsset> Files { get; } = [];

    public string? RequestedLocation { get; private set; }

    public List<string> Alerts { get; } = [];

    /// <summary>
    /// The default is the key that Processor gives to the loader; sealing with another one yields a
    /// file that does not open.
    /// </summary>
    public static byte[] Seal(byte[] content, string key = Key) => CodeFile.Encode(content, XxTeaKey.FromText(key));

    /// <summary>
    /// Takes bytes that are already sealed, so a test can also store damaged ones.
    /// </summary>
    public void Add(string storedName, byte[] sealedBytes) => Files.Add(new TextAsset(storedName, sealedBytes));

    public LoadDllProcessor Processor(int aotVersion = 16) => new(null, this, aotVersion, Key, Alerts.Add);

    public void LoadAsset(string address, Action<BundleAsset?> callback) =>
        callback(address == HotUpdateSettingObject.Address && SettingJson is not null ? new TextAsset("_hotupdate_setting.asset", System.Text.Encoding.UTF8.GetBytes(SettingJson)) : null);

    public void LoadAll(string location, Action<TextAsset> perAsset, Action finished)
    {
        // The location is only recorded and does not filter: each added file is delivered in the
        // order of adding, then finished is called once.
        RequestedLocation = location;
        foreach (var f in Files)
        {
            perAsset(f);
        }
        finished();
    }

    public static string Setting(string[] hot, string[]? meta = null, UpdateAssembly[]? updates = null) => new HotUpdateSettingObject
    {
        hotUpdateAssemblies = hot,
        patchAOTAssemblies = meta ?? [],
        updateAssemblies = updates ?? [],
    }.ToJson();

    /// <summary>
    /// An assembly image named <paramref name="name"/> with a static HotUpdateVersion.LogVersion that logs
    /// <paramref name="line"/> through the shell's log, or throws when <paramref name="line"/> is null.
    /// </summary>
    public static byte[] VersionAssembly(string name, string? line)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        // Abstract and sealed together are how a C# static class looks in metadata.
        var type = module.DefineType("HotUpdateVersion", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var il = type.DefineMethod("LogVersion", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator();
        if (line is null)
        {
            il.Emit(OpCodes.Ldstr, "version table missing");
            il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
            // Throw ends the method body, so this branch needs no Ret.
            il.Emit(OpCodes.Throw);
        }
        else
        {
            il.Emit(OpCodes.Ldstr, line);
            il.Emit(OpCodes.Call, typeof(Log).GetMethod(nameof(Log.Info), [typeof(string)])!);
            il.Emit(OpCodes.Ret);
        }
        // The type must be completed before the assembly is saved.
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>The demo's game assembly and its symbols from the build this test run made of it.</summary>
    public static (byte[] Dll, byte[] Pdb) DemoBussiness()
    {
        // Climbs from the test's output folder towards the drive root until an ancestor holds a
        // built Bussiness.dll.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "artifacts", "hotupdate", "bin");
            if (!Directory.Exists(bin))
            {
                continue;
            }
            // Several build configurations may lie side by side; the one written last wins. Its
            // .pdb has to be next to it, or reading it throws.
            var dll = Directory.EnumerateFiles(bin, "Bussiness.dll", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
            if (dll is not null)
            {
                return (File.ReadAllBytes(dll), File.ReadAllBytes(Path.ChangeExtension(dll, ".pdb")));
            }
        }
        throw new FileNotFoundException("artifacts/hotupdate/bin/*/Bussiness.dll not found; build demo/hotupdate first");
    }
}

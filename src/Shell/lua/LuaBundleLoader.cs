using Engine;
using Formats.Codecs;

namespace Game.Logic;

/// <summary>
/// Loads the four script table files of the data package into the business and data tables and serves
/// single modules to the module reader; each body leaves its table when served.
/// </summary>
public class LuaBundleLoader : ICompletable
{
    public const string BusinessFirst = "textures$business_first.bytes";
    public const string BusinessDataFirst = "textures$business_data_first.bytes";
    public const string Business = "textures$business.bytes";
    public const string BusinessData = "textures$business_data.bytes";

    private readonly ILuaHostContext ctx;
    private readonly ILuaAssetSource source;
    /// <summary>
    /// Counts finished files of the first pair only; the later pair passes checkComplete as false
    /// and never raises it.
    /// </summary>
    private int count;
    private bool record_subpackage;
    public List<string>? subpack_luaname;
    public List<string>? subpack_luapath;
    public List<string>? unsubpack_luaname;
    public readonly Dictionary<string, LuaBinary> dicBusiness = new();
    public readonly Dictionary<string, LuaBinary> dicData = new();

    public LuaBundleLoader(ILuaHostContext ctx, bool record) : this(ctx, record, new PackageLuaAssetSource())
    {
    }

    public LuaBundleLoader(ILuaHostContext ctx, bool record, ILuaAssetSource source)
    {
        this.ctx = ctx;
        this.source = source;
        if (record)
        {
            StartRecord();
        }
    }

    public int BusinessCount => dicBusiness.Count;

    public int DataCount => dicData.Count;

    public override void Deal()
    {
        if (ctx.Editor)
        {
            SetCompleted();
            return;
        }
        LoadLuaAssetBundle();
    }

    public virtual void LoadLuaAssetBundle()
    {
        source.LoadTextAsset(BusinessFirst, Guarded<TextAsset?>(asset => ProcessDataBytes(asset?.Bytes, asset?.Opened == true, dicBusiness, true, BusinessFirst)));
        source.LoadTextAsset(BusinessDataFirst, Guarded<TextAsset?>(asset => ProcessDataBytes(asset?.Bytes, asset?.Opened == true, dicData, true, BusinessDataFirst)));
    }

    public void LoadSubLuaAssetBundle(Action? callback)
    {
        if (ctx.Editor)
        {
            return;
        }
        var arrived = 0;
        void Arrived()
        {
            if (++arrived == 2)
            {
                callback?.Invoke();
            }
        }
        // A table packed without a first list has everything in its first file and no sub file at all.
        foreach (var (address, table) in new[] { (Business, dicBusiness), (BusinessData, dicData) })
        {
            if (!source.Has(address))
            {
                Log.Info("no sub script table " + address + " in this build");
                Arrived();
                continue;
            }
            source.LoadTextAsset(address, asset =>
            {
                try
                {
                    ProcessDataBytes(asset?.Bytes, asset?.Opened == true, table, false, address);
                }
                catch (CodecException e)
                {
                    // The start does not wait for the sub tables; a module left in one fails when required.
                    Log.Error(e.Message);
                }
                Arrived();
            });
        }
    }

    public void ProcessDataBytes(byte[]? bytes, Dictionary<string, LuaBinary> table, bool checkComplete) =>
        ProcessDataBytes(bytes, false, table, checkComplete, null);

    /// <param name="opened">The bytes are the table's content, already opened and checked by the package system.</param>
    /// <param name="address">The file's address, named in the error; null leaves the errors as the codec words them.</param>
    private void ProcessDataBytes(byte[]? bytes, bool opened, Dictionary<string, LuaBinary> table, bool checkComplete, string? address)
    {
        if (bytes is null)
        {
            throw new CodecException((address ?? "script table file") + " failed to load: not in the data package, or unreadable");
        }
        try
        {
            LoadData(opened ? bytes : CodeFile.Decode(bytes, XxTeaKey.FromText(ctx.XXKey), int.MaxValue), table);
        }
        catch (CodecException e) when (address is not null)
        {
            throw new CodecException(address + ": " + e.Message);
        }
        if (checkComplete)
        {
            CheckCompleted();
        }
    }

    public void LoadData(byte[] payload, Dictionary<string, LuaBinary> table)
    {
        var parsed = ScriptTable.Parse(payload);
        Log.Info($"LoadData，索引表里多少个:[{parsed.StoredCount}]");
        // A key the table already holds (from the other generation) refuses the whole file before any entry goes in.
        foreach (var e in parsed.Entries)
        {
            if (table.ContainsKey(e.Key))
            {
                throw new CodecException($"script table file failed to load: the key \"{e.Key}\" is already in the table");
            }
        }
        // Runs only after the whole file passed the key check above, so a refused file leaves the
        // table as it was.
        foreach (var e in parsed.Entries)
        {
            var entry = new LuaBinary(e.Offset, e.Size);
            entry.SetBytes(parsed.CopyBody(e));
            table.Add(e.Key, entry);
        }
    }

    public void CheckCompleted()
    {
        count++;
        if (count == 2)
        {
            SetCompleted();
        }
    }

    public virtual byte[]? GetLuaAsset(string path, string name) => GetLuaAsset(path.AsSpan(), name.AsSpan());

    /// <summary>Serves a module by its path and file name as characters: nothing managed is made unless served names are recorded.</summary>
    public byte[]? GetLuaAsset(ReadOnlySpan<char> path, ReadOnlySpan<char> name)
    {
        var table = path.StartsWith("data", StringComparison.Ordinal) ? dicData : dicBusiness;
        var result = ReadBytes(path, name, table);
        if (record_subpackage)
        {
            AddRecord(path.ToString(), name.ToString());
        }
        return result;
    }

    public byte[]? ReadBytes(string path, string name, Dictionary<string, LuaBinary> table) => ReadBytes(path.AsSpan(), name.AsSpan(), table);

    /// <summary>The body under the file name, else under the path; it leaves the table once served.</summary>
    public static byte[]? ReadBytes(ReadOnlySpan<char> path, ReadOnlySpan<char> name, Dictionary<string, LuaBinary> table)
    {
        var keys = table.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!keys.Remove(name, out _, out var entry) && !keys.Remove(path, out _, out entry))
        {
            Log.Error($"Key不存在, path[{path.ToString()}], name[{name.ToString()}], 总数[{table.Count}]：");
            return null;
        }
        return entry.bytes;
    }

    public void StartRecord()
    {
        // Starts with fresh lists, so a second call drops what was recorded before; 1000 is only
        // the initial capacity.
        record_subpackage = true;
        subpack_luaname = new List<string>(1000);
        subpack_luapath = new List<string>(1000);
        unsubpack_luaname = new List<string>(1000);
    }

    public void AddRecord(string path, string name)
    {
        subpack_luaname?.Add(path);
        subpack_luapath?.Add(name);
    }
}

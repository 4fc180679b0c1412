/*
 * Collects schema bytes in one phase and registers them with Lua in a later one. Deal starts the
 * load, and the step completes when the source reports that it has finished. LoadAllProto is
 * called separately, once the Lua state is up, and can succeed only once because it releases the
 * buffers.
 */
namespace Game.Logic;

/// <summary>Loads the protocol schema assets of the data package and hands them to the Lua state's "pb" module once it runs.</summary>
public class ProtoBufBundleLoader : ICompletable
{
    public const string SchemaAddress = "pb_proto_base";

    private readonly ILuaHostContext ctx;
    private readonly ILuaAssetSource source;
    private List<byte[]>? protobuf_datas = new();

    public ProtoBufBundleLoader(ILuaHostContext ctx)
        : this(ctx, DevelopmentMode.Current?.SchemaFolder is { } folder ? new LooseSchemaSource(folder) : new PackageLuaAssetSource())
    {
    }

    public ProtoBufBundleLoader(ILuaHostContext ctx, ILuaAssetSource source)
    {
        this.ctx = ctx;
        this.source = source;
    }

    public int SchemaCount => protobuf_datas?.Count ?? 0;

    /// <summary>A development run compiles the content's schemas, which the developer mode otherwise goes without.</summary>
    public static bool LoadsInEditor => DevelopmentMode.Current?.SchemaFolder is not null;

    public override void Deal()
    {
        if (ctx.Editor && !LoadsInEditor)
        {
            // Completes with an empty list, so a later LoadAllProto registers nothing and does not
            // fail.
            SetCompleted();
            return;
        }
        LoadProtoAssetBundle();
    }

    public virtual void LoadProtoAssetBundle() =>
        source.LoadAll(SchemaAddress, Guarded<byte[]>(bytes => protobuf_datas?.Add(bytes)), Guarded(SetCompleted));

    public virtual void LoadAllProto()
    {
        var state = ctx.LuaState ?? throw new InvalidOperationException("ProtoBufBundleLoader: the Lua state is not up");
        if (protobuf_datas is null)
        {
            throw new InvalidOperationException("ProtoBufBundleLoader: the schemas were already loaded");
        }
        foreach (var bytes in protobuf_datas)
        {
            state.LoadProtoSchema(bytes, bytes.Length);
        }
        // Reached only when every schema was accepted; if one throws, the list is kept.
        Release();
    }

    public void Release()
    {
        protobuf_datas?.Clear();
        // Null marks the schemas as released, which differs from an empty list: LoadAllProto then
        // throws, and bytes arriving late are dropped.
        protobuf_datas = null;
    }
}

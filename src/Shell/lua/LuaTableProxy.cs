using Engine.Lua;

namespace Game.Logic;

/// <summary>
/// A native handle on one instance of a Lua class (a global table with New). Method presence is decided
/// once per name: hits keep their function handle, misses are never looked up again.
/// </summary>
public sealed class LuaTableProxy
{
    private readonly LuaState? luaState;
    private LuaTable? chunk;
    private readonly Dictionary<string, LuaFunction> funcDict = new();
    private readonly Dictionary<string, bool> nullFuncDict = new();
    private long codeVersion;

    public LuaTableProxy(string? className) : this(className, null)
    {
    }

    public LuaTableProxy(string? className, LuaState? state)
    {
        if (string.IsNullOrEmpty(className))
        {
            throw new LuaException($"LuaTableProcy实例化失败, className为空:{className}");
        }
        try
        {
            luaState = state ?? LuaHostManager.GetInstance().LuaState;
            var klass = luaState.GetGlobal(className);
            if (klass is null)
            {
                throw new LuaException($"LuaTableProcy实例化失败, {className}类没有定义");
            }
            if (klass is not LuaTable table)
            {
                throw new LuaException($"LuaTableProcy实例化失败, {className}不是table");
            }
            using (table)
            {
                using var ctor = table.GetFunction("New") ?? throw new LuaException($"LuaTableProcy实例化失败, {className}类没有定义New方法");
                var instance = ctor.Invoke();
                chunk = instance as LuaTable ?? throw new LuaException($"LuaTableProcy实例化失败, {className}.New没有返回table");
            }
        }
        catch (Exception e)
        {
            throw new LuaException($"LuaTableProcy实例化{className}出错了：{e.Message}");
        }
    }

    // The finaliser thread must not touch the Lua state: the references are queued and the main thread
    // frees them at the next frame.
    ~LuaTableProxy()
    {
        chunk?.ReleaseLater();
        foreach (var f in funcDict.Values)
        {
            f.ReleaseLater();
        }
    }

    public bool Valid => chunk is not null;

    public LuaTable? GetChunk() => chunk;

    public LuaFunction? GetMethod(string name) => funcDict.GetValueOrDefault(name);

    public void CallMethod(string name) => CallMethod(name, hasParam: false, null);

    public void CallMethod(string name, object? param) => CallMethod(name, hasParam: true, param);

    private void CallMethod(string name, bool hasParam, object? param)
    {
        if (luaState is { } state && state.CodeVersion != codeVersion)
        {
            // A live reload changed the scripts' functions: the methods are looked up again.
            codeVersion = state.CodeVersion;
            foreach (var old in funcDict.Values)
            {
                old.Dispose();
            }
            funcDict.Clear();
            nullFuncDict.Clear();
        }
        var f = GetMethod(name);
        if (f is null)
        {
            if (name.Length == 0 || chunk is null || nullFuncDict.ContainsKey(name))
            {
                return;
            }
            f = chunk.GetFunction(name);
            if (f is null)
            {
                nullFuncDict[name] = true;
                return;
            }
            funcDict[name] = f;
        }
        try
        {
            if (hasParam)
            {
                f.Call(chunk!, param);
            }
            else
            {
                f.Call(chunk!);
            }
        }
        catch (Exception e)
        {
            Engine.EngineLog.Exception(e);
        }
    }
}

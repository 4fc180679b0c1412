namespace Game.Logic;

/// <summary>Folders the binding may read; the shell sets the defaults and never reads them itself.</summary>
public static class LuaConst
{
    public static string luaDir = AppContext.BaseDirectory.TrimEnd('/', '\\') + "/Lua";
    public static string bindingDir = AppContext.BaseDirectory.TrimEnd('/', '\\') + "/Lua/binding";
    public static string osDir = "Android";
    public static string luaResDir = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger;
}

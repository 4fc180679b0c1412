/*
 * Keeps the binding's folder and switch settings in a State object held by the current shell
 * runtime. Each static property goes through S on every access, so it follows whichever runtime is
 * current and holds no value of its own.
 */
namespace Game.Logic;

/// <summary>Folders the binding may read; the shell sets the defaults and never reads them itself.</summary>
public static class LuaConst
{
    public static string luaDir { get => S.luaDir; set => S.luaDir = value; }

    public static string bindingDir { get => S.bindingDir; set => S.bindingDir = value; }

    public static string osDir { get => S.osDir; set => S.osDir = value; }

    public static string luaResDir { get => S.luaResDir; set => S.luaResDir = value; }

    public static string zbsDir { get => S.zbsDir; set => S.zbsDir = value; }

    public static bool openLuaSocket { get => S.openLuaSocket; set => S.openLuaSocket = value; }

    public static bool openLuaDebugger { get => S.openLuaDebugger; set => S.openLuaDebugger = value; }

    private static State S => ShellRuntime.Current.Get<State>();

    private sealed class State
    {
        /// <summary>
        /// The base directory usually ends in a separator; trimming it turns "/app/" into
        /// "/app/Lua" and not "/app//Lua".
        /// </summary>
        public string luaDir = AppContext.BaseDirectory.TrimEnd('/', '\\') + "/Lua";
        public string bindingDir = AppContext.BaseDirectory.TrimEnd('/', '\\') + "/Lua/binding";
        public string osDir = "Android";
        public string luaResDir;
        public string zbsDir;
        public bool openLuaSocket = true;
        public bool openLuaDebugger;

        public State()
        {
            // Set in the constructor because a field initializer cannot read osDir. It is computed
            // once, so changing osDir later leaves luaResDir and zbsDir as they are.
            luaResDir = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), osDir);
            zbsDir = luaResDir + "/mobdebug/";
        }
    }
}

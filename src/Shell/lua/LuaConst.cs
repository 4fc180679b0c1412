/*
 * Keeps the Lua folder paths and debug switches in one state object, with two paths built in its
 * constructor from the field defaults.
 */
using Engine;
namespace Game.Logic;

/// <summary>Folders the binding may read; the shell sets the defaults and never reads them itself.</summary>
public static partial class LuaConst
{
    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        /// <summary>
        /// BaseDirectory usually ends in a separator; trimming it avoids a double slash.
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
            // Field initialisers have already run, so this ends in "/Android/Lua"; changing osDir
            // later does not update it.
            luaResDir = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), osDir);
            zbsDir = luaResDir + "/mobdebug/";
        }
    }
}

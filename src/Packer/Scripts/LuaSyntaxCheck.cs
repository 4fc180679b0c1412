using Packer.Common;

namespace Packer.Scripts;

/// <summary>
/// Compiles a Lua chunk without running it, with the same Lua 5.4 compiler the player uses, so a script that
/// would fail at the game's start is refused while packing, with its file and line.
/// </summary>
public static class LuaSyntaxCheck
{
    /// <summary>Null when the chunk compiles; otherwise Lua's message, which starts with "file:line:".</summary>
    public static string? Check(byte[] body, string fileName)
    {
        using var lua = new KeraLua.Lua(openLibs: false);
        var status = lua.LoadBuffer(body, "@" + fileName);
        if (status == KeraLua.LuaStatus.OK)
        {
            return null;
        }
        return lua.ToString(-1, false) ?? $"{fileName}: does not compile ({status})";
    }

    /// <summary>Refuses the first module that does not compile.</summary>
    public static void Require(IEnumerable<ScriptSource> modules)
    {
        foreach (var m in modules)
        {
            if (Check(m.Body, m.File ?? m.Module + ".lua") is { } error)
            {
                throw new PackerException($"Lua script does not compile: {error}");
            }
        }
    }
}

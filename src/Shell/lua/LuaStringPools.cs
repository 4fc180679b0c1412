using Engine.Lua;

namespace Game.Logic;

/// <summary>Connects the two pools to the binding's string conversions; on only while <see cref="StringPoolUtils.mute"/> is set.</summary>
public sealed unsafe class LuaStringPools : ILuaStringPool
{
    public static readonly LuaStringPools Instance = new();

    public bool Enabled => StringPoolUtils.mute;

    public string ToPooledString(byte* utf8, int length) => SingletonStringPool.AllocatePoolString(utf8, length, false);

    public string AllocateText(int textId, string oldString, byte* utf8, int length) =>
        TextStringPool.AllocateString(textId, oldString, utf8, length);

    public void OnTextCollected(int textId, string? currentText) => TextStringPool.OnTextGC(textId, currentText);
}

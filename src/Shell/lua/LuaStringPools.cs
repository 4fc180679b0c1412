using System.Text;
using Engine.Lua;

namespace Game.Logic;

/// <summary>Connects the two pools to the binding's string conversions; on only while <see cref="StringPoolUtils.mute"/> is set.</summary>
public sealed unsafe class LuaStringPools : ILuaStringPool
{
    public static readonly LuaStringPools Instance = new();

    public bool Enabled => StringPoolUtils.mute;

    public string ToPooledString(byte* utf8, int length) =>
        StringPoolUtils.DecodesLosslessly(utf8, length) ? SingletonStringPool.AllocatePoolString(utf8, length, false) : Encoding.UTF8.GetString(utf8, length);

    public string AllocateText(int textId, string oldString, byte* utf8, int length)
    {
        if (StringPoolUtils.DecodesLosslessly(utf8, length))
        {
            return TextStringPool.AllocateString(textId, oldString, utf8, length);
        }
        // The text leaves its pooled buffer for an ordinary string that keeps every character.
        TextStringPool.OnTextGC(textId, oldString);
        return Encoding.UTF8.GetString(utf8, length);
    }

    public void OnTextCollected(int textId, string? currentText) => TextStringPool.OnTextGC(textId, currentText);
}

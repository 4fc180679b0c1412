namespace Engine.Lua;

/// <summary>
/// The string pools the binding converts Lua strings through when pooling is on. The shell provides
/// them; the binding only calls these three entry points.
/// </summary>
public unsafe interface ILuaStringPool
{
    /// <summary>When false the binding converts strings the ordinary way and never calls the pools.</summary>
    bool Enabled { get; }

    /// <summary>One shared native string per distinct text.</summary>
    string ToPooledString(byte* utf8, int length);

    /// <summary>The text buffer now owned by the UI text with object id <paramref name="textId"/>.</summary>
    string AllocateText(int textId, string oldString, byte* utf8, int length);

    /// <summary>A UI text's userdata was collected: its buffer may be recycled.</summary>
    void OnTextCollected(int textId, string? currentText);
}

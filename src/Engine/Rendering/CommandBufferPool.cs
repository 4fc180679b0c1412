namespace Engine;

/// <summary>Reuses command buffers so passes do not allocate one per camera per frame.</summary>
public static class CommandBufferPool
{
    private static readonly Stack<CommandBuffer> Free = new();

    public static CommandBuffer Get(string name = "")
    {
        var buffer = Free.Count > 0 ? Free.Pop() : new CommandBuffer();
        buffer.Name = name;
        return buffer;
    }

    public static void Release(CommandBuffer buffer)
    {
        buffer.Clear();
        if (!Free.Contains(buffer))
        {
            Free.Push(buffer);
        }
    }
}

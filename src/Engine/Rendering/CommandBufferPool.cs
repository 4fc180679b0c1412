/*
 * Keeps released command buffers on a stack and hands them out again, cleared and renamed; Get
 * allocates only when the stack is empty.
 */
namespace Engine;

/// <summary>Reuses command buffers so passes do not allocate one per camera per frame.</summary>
public static partial class CommandBufferPool
{
    private static Stack<CommandBuffer> Free => S.free;

    public static CommandBuffer Get(string name = "")
    {
        var buffer = Free.Count > 0 ? Free.Pop() : new CommandBuffer();
        buffer.Name = name;
        return buffer;
    }

    public static void Release(CommandBuffer buffer)
    {
        buffer.Clear();
        // A buffer pushed twice would later be handed to two callers at once.
        if (!Free.Contains(buffer))
        {
            Free.Push(buffer);
        }
    }

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        internal readonly Stack<CommandBuffer> free = new();
    }
}

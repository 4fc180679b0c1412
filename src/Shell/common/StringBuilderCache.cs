/*
 * Saves allocations when building short strings: Acquire takes the thread's cached builder, and
 * GetStringAndRelease returns the text and puts the builder back.
 */
using System.Text;

namespace Game.Logic;

/// <summary>One reusable string builder per thread, for builders of up to 360 characters.</summary>
public static class StringBuilderCache
{
    public const int MAX_BUILDER_SIZE = 360;

    /// <summary>
    /// Each thread has its own slot, so no lock is needed.
    /// </summary>
    [ThreadStatic]
    public static StringBuilder? CachedInstance;

    public static StringBuilder Acquire(int capacity = 16)
    {
        if (capacity <= MAX_BUILDER_SIZE)
        {
            var sb = CachedInstance;
            if (sb is not null && capacity <= sb.Capacity)
            {
                // Emptying the slot stops a nested Acquire from sharing a builder still in use.
                CachedInstance = null;
                sb.Clear();
                return sb;
            }
        }
        return new StringBuilder(capacity);
    }

    public static void Release(StringBuilder sb)
    {
        // A builder that grew past the limit is not cached, which bounds the memory each thread
        // keeps.
        if (sb.Capacity <= MAX_BUILDER_SIZE)
        {
            CachedInstance = sb;
        }
    }

    public static string GetStringAndRelease(StringBuilder sb)
    {
        var result = sb.ToString();
        Release(sb);
        return result;
    }
}

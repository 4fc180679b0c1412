/*
 * Joins two to five texts or integers into one string, using the thread's cached builder. Each
 * Merge overload fills the unused places with default parts and passes the real count to Join.
 */
namespace Game.Logic;

public static class StringHelper
{
    public static string Merge(MergePart a, MergePart b) => Join(a, b, default, default, default, 2);

    public static string Merge(MergePart a, MergePart b, MergePart c) => Join(a, b, c, default, default, 3);

    public static string Merge(MergePart a, MergePart b, MergePart c, MergePart d) => Join(a, b, c, d, default, 4);

    public static string Merge(MergePart a, MergePart b, MergePart c, MergePart d, MergePart e) => Join(a, b, c, d, e, 5);

    private static string Join(MergePart a, MergePart b, MergePart c, MergePart d, MergePart e, int count)
    {
        // The builder may grow beyond 16; it goes back to the cache only if its capacity stays
        // within the cache's limit.
        var sb = StringBuilderCache.Acquire(16);
        a.AppendTo(sb);
        b.AppendTo(sb);
        if (count > 2)
        {
            c.AppendTo(sb);
        }
        if (count > 3)
        {
            d.AppendTo(sb);
        }
        if (count > 4)
        {
            e.AppendTo(sb);
        }
        return StringBuilderCache.GetStringAndRelease(sb);
    }
}

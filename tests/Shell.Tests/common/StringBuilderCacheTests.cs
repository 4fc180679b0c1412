/*
 * Checks that StringBuilderCache hands a released builder out again, emptied, unless it is too
 * large to keep or too small for the request, and that StringHelper.Merge joins texts and
 * integers. Acquire takes the builder out of the cache; Release or GetStringAndRelease puts it
 * back.
 */
using Game.Logic;

namespace Shell.Tests.common;

public sealed class StringBuilderCacheTests
{
    [Fact]
    public void A_released_builder_is_reused_cleared_once_per_thread()
    {
        var sb = StringBuilderCache.Acquire(100);
        sb.Append("old");
        StringBuilderCache.Release(sb);
        var again = StringBuilderCache.Acquire(50);
        Assert.Same(sb, again);
        Assert.Equal(0, again.Length);
        // The Acquire before this one took the builder out, so two holders can't share it.
        Assert.NotSame(sb, StringBuilderCache.Acquire(50));
    }

    [Fact]
    public void Large_builders_are_never_cached()
    {
        var big = StringBuilderCache.Acquire(400);
        Assert.True(big.Capacity >= 400);
        StringBuilderCache.Release(big);
        Assert.NotSame(big, StringBuilderCache.Acquire(400));
        // Asking for only 16 shows that the large builder was not kept at all, rather than passed
        // over for its size.
        Assert.NotSame(big, StringBuilderCache.Acquire(16));
    }

    [Fact]
    public void A_cached_builder_too_small_for_the_request_is_not_handed_out()
    {
        var small = new System.Text.StringBuilder(16);
        StringBuilderCache.Release(small);
        Assert.NotSame(small, StringBuilderCache.Acquire(300));
    }

    [Fact]
    public void GetStringAndRelease_returns_the_text_and_caches_the_builder()
    {
        var sb = StringBuilderCache.Acquire();
        sb.Append("ab");
        Assert.Equal("ab", StringBuilderCache.GetStringAndRelease(sb));
        Assert.Same(sb, StringBuilderCache.Acquire());
    }

    [Fact]
    public void Merge_joins_texts_and_decimal_integers()
    {
        Assert.Equal("a1", StringHelper.Merge("a", 1));
        // The smallest long has no positive counterpart, so formatting by negating first would
        // overflow here.
        Assert.Equal("x-9223372036854775808y", StringHelper.Merge("x", long.MinValue, "y"));
        Assert.Equal("12345", StringHelper.Merge(1, 2, 3, "4", 5L));
        Assert.Equal("ab", StringHelper.Merge("a", (string?)null, "b"));
    }
}

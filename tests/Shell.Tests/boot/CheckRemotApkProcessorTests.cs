/*
 * Covers the two pure ends of the remote version check: the query that is sent and the reply that
 * is parsed. Neither test contacts a server; they call the static helpers directly and compare
 * text.
 */
using Engine;
using Game.Logic;

namespace Shell.Tests.boot;

[Collection(Collections.Runtime)]
public sealed class CheckRemotApkProcessorTests : ShellRuntimeTest
{
    /// <summary>
    /// A reply is cut at #### and each part at ::. An empty piece has no :: either, so it costs one
    /// warning: "a::1####" gives a=1 plus a warning for the empty tail, and an empty reply is one
    /// such piece.
    /// </summary>
    [Theory]
    [InlineData("entries in order", "a::1####b::2", "a=1;b=2", 0)]
    [InlineData("a later key replaces an earlier one", "a::1####a::2", "a=2", 0)]
    [InlineData("a value keeps only its text before a further ::", "url::http://x::y", "url=http://x", 0)]
    [InlineData("empty value", "a::", "a=", 0)]
    [InlineData("a part without :: is skipped", "a::1####junk####b::2", "a=1;b=2", 1)]
    [InlineData("trailing separator", "a::1####", "a=1", 1)]
    [InlineData("empty reply", "", "", 1)]
    public void Reply_parts_become_the_settings_dictionary(string name, string reply, string expected, int warnings)
    {
        _ = name;
        using var log = ShellFixture.CaptureLog();
        var dict = CheckRemotApkProcessor.ParseReply(reply);
        Assert.Equal(expected, string.Join(";", dict.Select(kv => kv.Key + "=" + kv.Value)));
        Assert.Equal(warnings, log.Lines.Count(l => l.level == LogLevel.Warning));
    }

    [Fact]
    public void Query_is_sent_as_formatted_with_the_dollar_before_the_bundle_id()
    {
        var url = CheckRemotApkProcessor.BuildUrl("http://v/activate.php", "109", "3", true, 42);
        // The $ after 42 is literal text and the braces insert a constant, so the expected query
        // runs on as random=42$appBundleId=. The bool is written as True, with a capital.
        Assert.Equal($"http://v/activate.php?platformChannleId=109&channleGroupId=3&gameName={CSVersion.GameName}&csversion={CSVersion.Version}&isKelvo=True&random=42${"appBundleId"}={CSVersion.GamePackageName}", url);
    }
}

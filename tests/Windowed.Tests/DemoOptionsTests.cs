/*
 * Tests the demo host's command line at two levels. Parse runs the command inside the test with a
 * handler that only captures the bound options, while the last test starts the demo through
 * PlayerRun and reads its exit code and output.
 */
using DemoHost;

namespace Windowed.Tests;

public sealed class DemoOptionsTests
{
    /// <summary>
    /// The options stay null when the arguments are refused, because the handler that sets them is
    /// then not invoked. Code 0 is the handler's own return value; normal output is dropped and
    /// error text is kept.
    /// </summary>
    private static (DemoOptions? options, int code, string error) Parse(params string[] args)
    {
        DemoOptions? seen = null;
        var error = new StringWriter();
        var code = DemoOptions.CreateCommand((_, d) =>
        {
            seen = d;
            return 0;
        }).Parse(args).Invoke(new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = error });
        return (seen, code, error.ToString());
    }

    [Theory]
    [InlineData("cdn without a scheme", "--cdn", "127.0.0.1:8000")]
    [InlineData("cdn as a folder", "--cdn", "/srv/cdn")]
    [InlineData("cdn over ftp", "--cdn", "ftp://127.0.0.1/cdn")]
    [InlineData("version server not a URL", "--version-server", "not-a-url")]
    public void A_url_option_that_is_no_http_url_is_refused_with_its_name(string name, string option, string value)
    {
        var (o, code, error) = Parse(option, value);
        Assert.True(o is null && code != 0, name);
        Assert.Contains($"{option} wants an http:// or https:// URL, not '{value}'", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Http_urls_bind()
    {
        var (o, code, _) = Parse("--cdn", "http://127.0.0.1:8000", "--version-server", "https://example.test/v");
        Assert.Equal(0, code);
        Assert.Equal("http://127.0.0.1:8000", o!.Cdn);
        Assert.Equal("https://example.test/v", o.VersionServer);
    }

    [Fact]
    public void Content_the_packer_refuses_stops_the_demo_host_with_one_line_naming_the_cause()
    {
        var root = Directory.CreateTempSubdirectory("demo-badcontent-").FullName;
        try
        {
            var content = Directory.CreateDirectory(Path.Combine(root, "content")).FullName;
            // The JSON breaks off inside the list, so the packing rules cannot be parsed.
            File.WriteAllText(Path.Combine(content, "packing_rules.json"), "{ \"packages\": [ ");
            // The started demo takes its content folder from this variable, so the broken rules
            // reach it without touching other content.
            var env = new Dictionary<string, string> { ["SHELL_DEMO_CONTENT"] = content };
            var (code, output) = PlayerRun.StartDemo(env, "--headless", "--frames", "2", "--data-dir", Path.Combine(root, "data"));
            Assert.True(code == 2, $"exit {code}\n{output}");
            Assert.Contains($"[ERROR] demo: {content} cannot be packed: packing rules '{Path.Combine(content, "packing_rules.json")}' are not valid", output, StringComparison.Ordinal);
            // The .NET runtime prints this text when an exception leaves the program, so its
            // absence shows that the failure was caught and reported as a log line.
            Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

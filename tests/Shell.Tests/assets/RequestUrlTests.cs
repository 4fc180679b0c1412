using Game.Logic;
using HttpClient = Game.Logic.HttpClient;

namespace Shell.Tests.assets;

[Collection(Collections.Runtime)]
public sealed class RequestUrlTests : ShellRuntimeTest
{
    /// <summary>
    /// Attempts count from 1. The scheme changes only when the address is https, the flag is set
    /// and the attempt is exactly 3; attempt 4 uses https again.
    /// </summary>
    [Theory]
    [InlineData("first https attempt", "https://h/p", true, 1, "https://h/p")]
    [InlineData("second https attempt", "https://h/p", true, 2, "https://h/p")]
    [InlineData("third attempt goes over http", "https://h/p", true, 3, "http://h/p")]
    [InlineData("fourth goes back to https", "https://h/p", true, 4, "https://h/p")]
    [InlineData("scheme matched in any case", "HTTPS://h/p", true, 3, "http://h/p")]
    [InlineData("no fallback without the flag", "https://h/p", false, 3, "https://h/p")]
    [InlineData("plain http stays", "http://h/p", true, 3, "http://h/p")]
    public void Https_falls_back_only_on_the_third_attempt(string name, string url, bool isHttps, int attempt, string expected)
    {
        _ = name;
        // The random suffix is switched off here, so the generator has no part in the expected
        // address.
        Assert.Equal(expected, RequestUrl.For(url, isHttps, attempt, false, new Random(1)));
    }

    [Fact]
    public void Random_suffix_uses_its_own_key_and_a_question_mark_even_after_a_query()
    {
        var url = RequestUrl.For("http://h/p?a=1", false, 1, true, new Random(1));
        // The pattern fixes the form of the suffix and allows one to three digits, so the test
        // does not depend on which number the seed yields.
        Assert.Matches(@"^http://h/p\?a=1\?randow=\d{1,3}$", url);
    }

    /// <summary>
    /// Each UTF-8 byte becomes a percent sign and two lower-case hex digits: "a" is 0x61, and "é"
    /// is two bytes, so it gives two groups.
    /// </summary>
    [Theory]
    [InlineData("letters are encoded too", "a b", "%61%20%62")]
    [InlineData("UTF-8 bytes", "é", "%c3%a9")]
    [InlineData("empty", "", "")]
    public void Url_encode_encodes_every_byte(string name, string text, string expected)
    {
        _ = name;
        Assert.Equal(expected, new HttpClient().UrlEncode(text));
    }

    [Fact]
    public void Sign_is_the_md5_of_the_salted_fields_with_the_build_salt()
    {
        using var startup = ShellFixture.Create().Runtime(Runtime).Step(0.02).Build();
        var client = new HttpClient();
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", client.GetMD5("abc"));
        // md5("109" + "1700000000" + "acc" + the test build's salt)
        Assert.Equal("693e6f4cb94f71a325c474236d9b163a", client.GetSign("109", 1700000000, "acc"));
    }
}

/*
 * Checks LanguageTable.Parse, which turns UTF-8 bytes holding "KEY = text" lines into a lookup
 * from key to text. The theories separate lines that give an entry from lines that are skipped
 * without an error.
 */
using System.Text;
using Game.Logic;

namespace Shell.Tests.boot;

public sealed class LanguageTableTests
{
    /// <summary>
    /// In the first case the parser receives a backslash and an n and must turn them into a line
    /// feed. In the duplicate-key case the line feed is real and separates two entries.
    /// </summary>
    [Theory]
    [InlineData("escaped line break", "IDS_A = one\\ntwo", "IDS_A", "one\ntwo")]
    [InlineData("run of = after the key", "IDS_A == text", "IDS_A", "text")]
    [InlineData("= inside the text is kept", "IDS_A = a=b", "IDS_A", "a=b")]
    [InlineData("white-space-only text is kept empty", "IDS_A =   ", "IDS_A", "")]
    [InlineData("second of two keys wins", "IDS_A = first\nIDS_A = second", "IDS_A", "second")]
    [InlineData("leading tab skipped", "\tIDS_A = x", "IDS_A", "x")]
    public void Reads_lines(string name, string content, string key, string text)
    {
        _ = name;
        var table = LanguageTable.Parse(Encoding.UTF8.GetBytes(content));
        Assert.Equal(text, table[key]);
    }

    /// <summary>
    /// "IDS_A =" gives no entry, whereas the same line followed by spaces gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("comment holding =", "// IDS_A = x")]
    [InlineData("ends right after =", "IDS_A =")]
    [InlineData("begins with =", "= IDS_A")]
    [InlineData("no =", "IDS_A")]
    public void Ignores_lines(string name, string content)
    {
        _ = name;
        Assert.Empty(LanguageTable.Parse(Encoding.UTF8.GetBytes(content)));
    }

    [Fact]
    public void Windows_line_ends_and_blank_lines_read_the_same_as_line_feeds()
    {
        var plain = LanguageTable.Parse(Encoding.UTF8.GetBytes("IDS_A = 确定\nIDS_B = 取消\n"));
        var windows = LanguageTable.Parse(Encoding.UTF8.GetBytes("\r\n\r\nIDS_A = 确定\r\n\r\n\t\tIDS_B = 取消\r\n"));
        Assert.Equal(plain, windows);
        // The count rules out two equal but empty tables.
        Assert.Equal(2, plain.Count);
    }
}

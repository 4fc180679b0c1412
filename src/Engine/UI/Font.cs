namespace Engine.UI;

/// <summary>
/// A UI font: font files tried in order for each character, so a Latin face and a CJK face can share one label.
/// </summary>
public sealed partial class Font
{
    private readonly FontCoverage[] coverage;

    public Font(string name, params string[] files)
    {
        Name = name;
        Files = files;
        coverage = files.Select(Read).ToArray();
    }

    public string Name { get; }

    public IReadOnlyList<string> Files { get; }

    /// <summary>Index of the first file with a glyph for the character, or -1.</summary>
    public int FileFor(int codepoint)
    {
        for (var i = 0; i < coverage.Length; i++)
        {
            if (coverage[i].Has(codepoint))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Whether the file at this index has a glyph for the character.</summary>
    public bool FileHas(int index, int codepoint) => index >= 0 && index < coverage.Length && coverage[index].Has(codepoint);

    public bool HasCharacter(int codepoint) => FileFor(codepoint) >= 0;

    private static FontCoverage Read(string file)
    {
        try
        {
            return FontCoverage.Load(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Error($"font file '{file}' cannot be used: {e.Message}");
            return FontCoverage.Empty;
        }
    }

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        /// <summary>The font texts use when they name none; the player sets it at start.</summary>
        public Font? Default;
    }
}

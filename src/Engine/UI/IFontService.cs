namespace Engine.UI;

public interface IFontService
{
    /// <summary>Makes sure every character of the text has a glyph ready to draw.</summary>
    void Require(string text);
}

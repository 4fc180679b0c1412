namespace Engine.UI;

/// <summary>The backend's glyph source: texts announce their characters so the glyph atlas can grow before drawing.</summary>
public static class FontService
{
    public static IFontService? Current { get; set; }
}

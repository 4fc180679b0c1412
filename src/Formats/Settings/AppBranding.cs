namespace Formats.Settings;

/// <summary>What makes the window and the loading page the game's own. Image paths are relative to the content folder.</summary>
public sealed record AppBranding
{
    public string? WindowTitle { get; init; }

    /// <summary>A PNG for the window's icon.</summary>
    public string? Icon { get; init; }

    public string? LoadingTitle { get; init; }

    /// <summary>Colours as "#rrggbb" or "#rrggbbaa".</summary>
    public string? TitleColor { get; init; }

    public string? BackgroundColor { get; init; }

    public string? GlowColor { get; init; }

    /// <summary>A PNG drawn over the loading page's background colour, stretched to the screen.</summary>
    public string? Background { get; init; }

    /// <summary>The line under the title (rich text allowed); empty hides it.</summary>
    public string? AgeNotice { get; init; }
}

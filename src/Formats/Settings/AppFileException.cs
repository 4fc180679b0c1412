namespace Formats.Settings;

/// <summary>A game's app file that is missing, malformed, or has a field missing, unknown or of the wrong type. The message names the field.</summary>
public sealed class AppFileException : Exception
{
    public AppFileException(string message) : base(message)
    {
    }
}

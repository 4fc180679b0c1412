namespace Formats.Settings;

/// <summary>A build settings file that is missing, malformed or holds a value of the wrong form. The message names the key, never its value.</summary>
public sealed class BuildSettingsException : Exception
{
    public BuildSettingsException(string message) : base(message)
    {
    }
}

namespace Player;

/// <summary>The data folder cannot be used: not writable, full, or held by another player. The message says which and why.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string message)
        : base(message)
    {
    }
}

namespace Engine.Packages;

/// <summary>A package-system failure with a message fit for the caller's error callback.</summary>
public sealed class PackageException : Exception
{
    public PackageException(string message)
        : base(message)
    {
    }

    public PackageException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

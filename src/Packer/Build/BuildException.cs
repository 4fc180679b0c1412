namespace Packer.Build;

/// <summary>A build that cannot go on; the message says which file or rule is at fault.</summary>
public sealed class BuildException : Exception
{
    public BuildException(string message)
        : base(message)
    {
    }
}

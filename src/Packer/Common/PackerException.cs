namespace Packer.Common;

/// <summary>A packing run that cannot go on: bad input, a clash the packer will not guess at, output that does not round-trip.</summary>
public sealed class PackerException : Exception
{
    public PackerException(string message) : base(message)
    {
    }

    public PackerException(string message, Exception inner) : base(message, inner)
    {
    }
}

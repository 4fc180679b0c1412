namespace Formats.Codecs;

/// <summary>
/// Input that a codec cannot take: a truncated, corrupt or overlong stream, a bad header, a script table
/// whose index points outside its payload. The message says which and never carries key material.
/// </summary>
public sealed class CodecException : Exception
{
    public CodecException(string message) : base(message)
    {
    }

    public CodecException(string message, Exception inner) : base(message, inner)
    {
    }
}

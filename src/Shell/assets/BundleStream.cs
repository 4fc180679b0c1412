using Engine;
using Game.Logic;

namespace Game.Asset;

/// <summary>
/// A read stream over a stream-scheme bundle file: every byte on disk is the bundle's byte XORed with
/// <see cref="KEY"/>, so reads hand the engine the plain bundle without ever holding the whole file.
/// </summary>
public partial class BundleStream : FileStream
{
    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize)
        : base(path, mode, access, share, bufferSize)
    {
    }

    /// <summary>The one-byte key shared with the packer; set from the build settings at start.</summary>

    public override int Read(byte[] array, int offset, int count)
    {
        var read = base.Read(array, offset, count);
        Unmask(array.AsSpan(offset, read));
        return read;
    }

    // Every other read goes through the array read above: the base stream routes a derived stream's
    // span and async reads back into virtual members, and a second pass would mask the bytes again.
    public override int Read(Span<byte> buffer)
    {
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            var read = Read(rented, 0, buffer.Length);
            rented.AsSpan(0, read).CopyTo(buffer);
            return read;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public override int ReadByte()
    {
        var one = new byte[1];
        return Read(one, 0, 1) == 0 ? -1 : one[0];
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult(Read(buffer, offset, count));
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return ValueTask.FromResult(Read(buffer.Span));
    }

    public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        TaskToAsyncResult.Begin(ReadAsync(buffer, offset, count), callback, state);

    public override int EndRead(IAsyncResult asyncResult) => TaskToAsyncResult.End<int>(asyncResult);

    // Only the bytes this read placed are unmasked: a short read near the end of the file must leave the
    // rest of the caller's array alone.
    private static void Unmask(Span<byte> placed)
    {
        var key = KEY;
        for (var i = 0; i < placed.Length; i++)
        {
            placed[i] ^= key;
        }
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public byte KEY;
    }
}

using Game.Asset;
using Game.Logic;

namespace Shell.Tests.assets;

[Collection(Collections.Runtime)]
public sealed class BundleStreamTests : IDisposable
{
    private readonly ShellRuntime runtime = new();
    private readonly string path = Path.Combine(Path.GetTempPath(), $"bundlestream-{Guid.NewGuid():N}.bin");
    private readonly byte[] plain = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
    private readonly byte savedKey = BundleStream.KEY;

    public BundleStreamTests()
    {
        BundleStream.KEY = 0x5A;
        File.WriteAllBytes(path, plain.Select(b => (byte)(b ^ 0x5A)).ToArray());
    }

    public void Dispose()
    {
        BundleStream.KEY = savedKey;
        File.Delete(path);
        runtime.Dispose();
    }

    private BundleStream Open() => new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);

    public static TheoryData<string> ReadPaths => new() { "array", "span", "byte", "array async", "memory async", "copy" };

    [Theory]
    [MemberData(nameof(ReadPaths))]
    public async Task Every_read_path_yields_the_plain_bytes_once(string how)
    {
        using var stream = Open();
        var output = new MemoryStream();
        // 777 does not divide 5000: six full buffers give 4662 bytes, leaving 338 for a short last
        // read.
        var buffer = new byte[777];
        while (true)
        {
            int n;
            switch (how)
            {
                case "array": n = stream.Read(buffer, 0, buffer.Length); break;
                case "span": n = stream.Read(buffer.AsSpan()); break;
                case "byte":
                    var b = stream.ReadByte();
                    n = b < 0 ? 0 : 1;
                    // At the end b is -1 and the cast stores 255, but n is 0, so the loop stops
                    // before writing it.
                    buffer[0] = (byte)b;
                    break;
                case "array async": n = await stream.ReadAsync(buffer); break;
                case "memory async": n = await stream.ReadAsync(buffer.AsMemory()); break;
                default:
                    await stream.CopyToAsync(output);
                    // CopyToAsync has already drained the stream into output, so zero ends the
                    // loop without writing the buffer again.
                    n = 0;
                    break;
            }
            if (n == 0)
            {
                break;
            }
            output.Write(buffer, 0, n);
        }
        Assert.Equal(plain, output.ToArray());
    }

    [Fact]
    public void A_short_read_at_the_end_unmasks_only_the_bytes_it_placed()
    {
        using var stream = Open();
        stream.Seek(-10, SeekOrigin.End);
        // The 0xEE filler exposes stray unmasking: XOR with 0x5A would turn it into 0xB4. Ten
        // bytes read at offset 8 may change just indexes 8 to 17, although 50 were asked for.
        var buffer = Enumerable.Repeat((byte)0xEE, 64).ToArray();
        var n = stream.Read(buffer, 8, 50);
        Assert.Equal(10, n);
        Assert.Equal(plain[^10..], buffer[8..18]);
        Assert.All(buffer[..8], b => Assert.Equal(0xEE, b));
        Assert.All(buffer[18..], b => Assert.Equal(0xEE, b));
    }
}

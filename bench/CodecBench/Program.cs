using System.Globalization;
using Formats.Codecs;
using Game.Asset;
using Game.Logic;

namespace CodecBench;

/// <summary>
/// Side-by-side runs of the shell's codecs against their references, printed as ratios:
/// <see cref="UtilsIO"/> compression against the xz command with the same settings, <see cref="XXTea"/>
/// decryption against a C build of the same decipher, and loading a script table against the floor of
/// reading, decrypting and decompressing it.
/// Options: --only lzma|xxtea|scripts, --reps N, --mib N (size of the LZMA and XXTEA inputs).
/// </summary>
public static class Program
{
    /// <summary>
    /// Shared by the encrypting side, our decryption, the C program's command line and the script
    /// loader's host, which must all agree on it.
    /// </summary>
    private const string Key = "bench-key-000001";

    public static int Main(string[] args)
    {
        var only = Option(args, "--only");
        var reps = int.Parse(Option(args, "--reps") ?? "3", CultureInfo.InvariantCulture);
        var mib = int.Parse(Option(args, "--mib") ?? "64", CultureInfo.InvariantCulture);
        // The shell's codecs keep their state in the run's runtime, as in the player.
        using var runtime = new Game.Logic.ShellRuntime();
        var work = Directory.CreateTempSubdirectory("codec-bench-").FullName;
        var results = new List<string>();
        try
        {
            if (only is null or "lzma")
            {
                results.AddRange(Lzma(work, mib, reps));
            }
            if (only is null or "xxtea")
            {
                results.AddRange(XxTea(work, mib, Math.Max(reps, 5)));
            }
            if (only is null or "scripts")
            {
                results.AddRange(Scripts(work, reps * 2 + 1));
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
        Console.WriteLine();
        Console.WriteLine("summary");
        results.ForEach(Console.WriteLine);
        return 0;
    }

    private static IEnumerable<string> Lzma(string work, int mib, int reps)
    {
        var input = Path.Combine(work, "mixed.bin");
        var data = MixedData.Create(mib << 20, 42);
        File.WriteAllBytes(input, data);
        var ours = Path.Combine(work, "ours.lzma");
        var theirs = Path.Combine(work, "xz.lzma");
        string[] xzSettings = ["--format=lzma", "--lzma1=dict=4MiB,lc=3,lp=0,pb=2,nice=32,mf=bt4", "--threads=1", "-c", input];

        Console.WriteLine($"lzma: {mib} MiB mixed text and binary, {reps} compressions and {Math.Max(9, reps * 3)} decompressions each, median; files read and written on both sides");
        // Runs alternate between the two sides, so load from other work on a shared machine hits both alike.
        // Compression runs for tens of seconds in native code; a warm-up would only double the wait.
        var (ourCompress, xzCompress) = Timing.Interleaved(reps, warmUp: false,
            () => File.WriteAllBytes(ours, UtilsIO.Compress(File.ReadAllBytes(input))),
            () => Timing.RunProcess("xz", xzSettings, theirs));
        var ourSize = new FileInfo(ours).Length;
        var xzSize = new FileInfo(theirs).Length;

        var ourOut = Path.Combine(work, "ours.out");
        var xzOut = Path.Combine(work, "xz.out");
        // A decompression of the short form's few MiB lasts a fraction of a second, about what the machine's
        // other work can add to one run: the median of at least nine pairs keeps that out of the ratio.
        var (ourDecompress, xzDecompress) = Timing.Interleaved(Math.Max(9, reps * 3), warmUp: true,
            () => File.WriteAllBytes(ourOut, UtilsIO.Decompress(File.ReadAllBytes(ours))),
            () => Timing.RunProcess("xz", ["--format=lzma", "-dc", theirs], xzOut));
        if (!File.ReadAllBytes(ourOut).AsSpan().SequenceEqual(data) || !File.ReadAllBytes(xzOut).AsSpan().SequenceEqual(data))
        {
            throw new InvalidOperationException("a decompressed file differs from the input");
        }
        Console.WriteLine($"  compress    ours {Seconds(ourCompress)}  xz {Seconds(xzCompress)}");
        Console.WriteLine($"  decompress  ours {Seconds(ourDecompress)}  xz {Seconds(xzDecompress)}");
        Console.WriteLine($"  size        ours {ourSize} bytes  xz {xzSize} bytes");
        yield return $"lzma compress speed, ours/xz:   {Ratio(xzCompress / ourCompress)} (target >= 0.95)";
        yield return $"lzma decompress speed, ours/xz: {Ratio(xzDecompress / ourDecompress)} (target >= 0.95)";
        yield return $"lzma size, ours/xz:             {Ratio((double)ourSize / xzSize)} (target within 1% of 1)";
    }

    private static IEnumerable<string> XxTea(string work, int mib, int reps)
    {
        var binary = BuildReference(work);
        var plain = MixedData.Create(mib << 20, 7);
        // Fixes the last plaintext byte to a non-zero value before encryption; the length and
        // content checks below compare against this changed array.
        plain[^1] = 1;
        var key = XxTeaKey.FromText(Key);
        var sealedPath = Path.Combine(work, "sealed.bin");
        var sealedBytes = XxTeaCipher.Encrypt(plain, key);
        File.WriteAllBytes(sealedPath, sealedBytes);

        Console.WriteLine($"xxtea: decrypting {mib} MiB, {reps} runs each, median, in-process timing on both sides");
        // The C side times its own runs in-process; rounds of each side alternate, and each side keeps its median.
        byte[] result = [];
        var ourRounds = new List<TimeSpan>();
        var theirRounds = new List<TimeSpan>();
        string[] reference = [];
        for (var round = 0; round < 3; round++)
        {
            reference = Timing.RunProcess(binary, [sealedPath, Key, reps.ToString(CultureInfo.InvariantCulture)]).Output.Split(' ');
            // The first field is in nanoseconds and a TimeSpan tick is 100 ns, hence the division:
            // 250,000,000 becomes 2,500,000 ticks, or 0.25 s.
            theirRounds.Add(TimeSpan.FromTicks((long)(double.Parse(reference[0], CultureInfo.InvariantCulture) / 100)));
            ourRounds.Add(Timing.Median(reps, () => result = XXTea.Decrypt(sealedBytes, Key)));
        }
        // Index 1 is the middle of the three sorted rounds and has to change together with the
        // round count.
        var ours = ourRounds.Order().ElementAt(1);
        var theirs = theirRounds.Order().ElementAt(1);
        // One more call, untimed and after the warm-up, is measured for memory. The counter covers
        // the current thread only, so work moved to another thread would not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        result = XXTea.Decrypt(sealedBytes, Key);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Our bytes are compared with the plaintext directly, the C program's through the length
        // and hash it printed in its last round. Trim drops the line end after the hash, which
        // must be 16 lower-case hex digits.
        if (!result.AsSpan().SequenceEqual(plain) || long.Parse(reference[1], CultureInfo.InvariantCulture) != plain.Length
            || reference[2].Trim() != Fnv(result).ToString("x16", CultureInfo.InvariantCulture))
        {
            throw new InvalidOperationException("the C reference and ours decrypt to different bytes");
        }
        Console.WriteLine($"  ours {Seconds(ours)}  C -O2 {Seconds(theirs)}  (outputs agree)");
        Console.WriteLine($"  allocated by one call: {allocated} bytes for a {result.Length}-byte result");
        yield return $"xxtea decrypt speed, ours/C:    {Ratio(theirs / ours)} (target >= 0.8)";
        yield return $"xxtea allocation beyond result: {allocated - result.Length} bytes (target ~0)";
    }

    private static IEnumerable<string> Scripts(string work, int reps)
    {
        var random = new Random(11);
        // ToList matters: a lazy query would draw new sizes and contents from the shared Random at
        // each enumeration, and the final check would compare against other bytes. Names spread
        // over 40 folders, so module 41 is game/system1/module_41.
        var modules = Enumerable.Range(0, 5000)
            .Select(i => new KeyValuePair<string, byte[]>($"game/system{i % 40}/module_{i}", MixedData.Module(random.Next(2000, 6400), random)))
            .ToList();
        var key = XxTeaKey.FromText(Key);
        var path = Path.Combine(work, "business.bytes");
        File.WriteAllBytes(path, ScriptTable.Encode(modules, key));
        var source = modules.Sum(m => (long)m.Value.Length);

        Console.WriteLine($"scripts: {modules.Count} modules, {source >> 20} MiB of source, {reps} runs each, median");
        // The load is the shell's own script loader; the floor is the same read, decryption and decompression alone.
        var host = new BenchLuaHost(Key);
        var loader = new LuaBundleLoader(host, false, host);
        var loaded = new Dictionary<string, LuaBinary>(StringComparer.Ordinal);
        // The floor goes first and the loader second in each pair. Both read the file again on
        // each run, so disk access weighs on both sides. The table is replaced inside the timed
        // action, so each load fills an empty one, while the outer variable keeps the last for the
        // check.
        var (floor, load) = Timing.Interleaved(reps, warmUp: true, () => CodeFile.Decode(File.ReadAllBytes(path), key), () =>
        {
            loaded = new Dictionary<string, LuaBinary>(StringComparer.Ordinal);
            loader.ProcessDataBytes(File.ReadAllBytes(path), loaded, false);
        });
        // Compares the number of modules and the bytes of the last one, which a load that stopped
        // early would lack.
        if (loaded.Count != modules.Count || !loaded[modules[^1].Key].bytes.AsSpan().SequenceEqual(modules[^1].Value))
        {
            throw new InvalidOperationException("the loaded table lacks modules");
        }
        Console.WriteLine($"  load into table {Seconds(load)}  floor (read, decrypt, decompress) {Seconds(floor)}");
        yield return $"script table load / floor:      {Ratio(load / floor)} (target <= 1.3)";
    }

    /// <summary>
    /// Compiles the C source that lies beside the program's own binaries. RunProcess throws if gcc
    /// fails, so a returned path means the compiler reported success.
    /// </summary>
    private static string BuildReference(string work)
    {
        var binary = Path.Combine(work, "xxtea_ref");
        Timing.RunProcess("gcc", ["-O2", "-o", binary, Path.Combine(AppContext.BaseDirectory, "xxtea_ref.c")]);
        return binary;
    }

    /// <summary>
    /// FNV-1a order, xor before multiply, relying on ulong arithmetic wrapping around. The result
    /// is compared with the C program's hash, so the order and both constants must match there.
    /// </summary>
    private static ulong Fnv(byte[] data)
    {
        var hash = 0xcbf29ce484222325UL;
        foreach (var b in data)
        {
            hash = (hash ^ b) * 0x100000001b3UL;
        }
        return hash;
    }

    /// <summary>
    /// Returns the argument after the first exact match of the name, or null when the name is
    /// absent or comes last; callers turn null into their default.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static string Seconds(TimeSpan time) => time.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture) + " s";

    private static string Ratio(double value) => value.ToString("0.000", CultureInfo.InvariantCulture);
}

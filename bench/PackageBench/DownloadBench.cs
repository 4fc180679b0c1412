/*
 * Times a parallel download of many equal files by the package system and by curl, and turns the
 * results into summary lines. RunAsync packs a large tree and a one-file tree, serves both, and
 * alternates the two clients so that they meet similar conditions. The one-file fetch gives the
 * baseline for start-up time and memory. Both clients then repeat the large tree against nginx.
 * Exec and ExecMeasured start the client processes and throw on a failing exit code, so a broken
 * download can't pass as a fast one.
 */
using System.Diagnostics;
using System.Globalization;
using DevServer.Cdn;
using EndToEnd.Update;

namespace PackageBench;

/// <summary>
/// 1,000 files, 512 MiB in all, from the loopback CDN, 10 at a time with verification, against curl fetching
/// the same files 10 at a time (xargs -P 10). The downloader runs as its own process (the packer's fetch
/// command, the player's package system) so its peak memory can be read from the kernel. Both clients then
/// fetch the tree from nginx too, which shows what the dev CDN's own serving costs each.
/// </summary>
internal static class DownloadBench
{
    public static async Task<IReadOnlyList<string>> RunAsync(string root, double scale)
    {
        // At least 10 files remain however small the scale: 0.005 gives 5, which is raised to 10.
        var files = (int)Math.Max(10, 1000 * scale);
        // Integer division gives 536870 bytes, so 1000 files come to 912 bytes less than 512 MiB.
        const int size = (512 << 20) / 1000;
        Console.WriteLine($"download: packing {files} files of {size} bytes");
        var manifest = Fixture.BuildRaw(root, "GameRaw", files, size);
        Fixture.BuildRaw(Path.Combine(root, "tiny"), "GameRaw", 1, 1024);
        await using var cdn = await CdnServer.StartAsync(Path.Combine(root, "cdn"), Path.Combine(root, "cdn"));
        await using var tinyCdn = await CdnServer.StartAsync(Path.Combine(root, "tiny", "cdn"), Path.Combine(root, "tiny", "cdn"));
        var packer = Path.Combine(AppContext.BaseDirectory, "Packer.dll");

        var urls = Path.Combine(root, "urls.txt");
        // One address per line, because xargs passes each line to its own curl process.
        File.WriteAllLines(urls, manifest.Bundles.Select(b => $"{cdn.Main.Url}/GameRaw/{b.FileName}"));
        var curlDir = Path.Combine(root, "curl");
        var cache = Path.Combine(root, "cache");
        double Curl(string list)
        {
            // The folder is emptied before the clock starts, so deleting earlier files isn't
            // timed.
            Recreate(curlDir);
            // With -f an HTTP error makes curl fail, xargs then exits with a non-zero code, and
            // Exec throws.
            return Fixture.Time(() => Exec("bash", ["-c", $"xargs -P 10 -n 1 curl -s -S -f -O < '{list}'"], curlDir)).TotalSeconds;
        }
        (double Seconds, long Peak) Fetch(string url, string into)
        {
            Recreate(into);
            long peak = 0;
            // The lambda hands the peak out through the captured variable, since the timer returns
            // just the duration.
            var t = Fixture.Time(() => peak = ExecMeasured("dotnet", [packer, "fetch", "--main", url, "--package", "GameRaw", "--cache", into, "--parallel", "10", "--retries", "0"]));
            return (t.TotalSeconds, peak);
        }

        var ours = new List<double>();
        var curl = new List<double>();
        long hwm = 0, tinyHwm = 0;
        for (var run = 0; run < 3; run++)
        {
            curl.Add(Curl(urls));
            var (seconds, peak) = Fetch(cdn.Main.Url, cache);
            ours.Add(seconds);
            // The highest peak of the three runs is kept, while the times are reduced to their
            // minimum further down.
            hwm = Math.Max(hwm, peak);
            var tiny = Fetch(tinyCdn.Main.Url, Path.Combine(root, "tinycache"));
            tinyHwm = Math.Max(tinyHwm, tiny.Peak);
            Console.WriteLine($"download run {run + 1}: curl {curl[^1]:0.00} s, package system {ours[^1]:0.00} s (of which {tiny.Seconds:0.00} s is process start, version and manifest, measured on a one-file fetch), peak RSS {hwm >> 20} MiB");
        }

        // Both clients again against nginx on the same tree: how much of each side's time the dev CDN itself costs.
        var nginxOurs = double.MaxValue;
        var nginxCurl = double.MaxValue;
        // The block ends nginx before the results are put together; it serves the same cdn folder,
        // so no second packing is needed.
        await using (var nginx = await NginxServer.StartAsync(Path.Combine(root, "nginx"), Path.Combine(root, "cdn")))
        {
            var nginxUrls = Path.Combine(root, "nginx-urls.txt");
            File.WriteAllLines(nginxUrls, manifest.Bundles.Select(b => $"{nginx.Url}/GameRaw/{b.FileName}"));
            for (var run = 0; run < 2; run++)
            {
                nginxCurl = Math.Min(nginxCurl, Curl(nginxUrls));
                nginxOurs = Math.Min(nginxOurs, Fetch(nginx.Url, cache).Seconds);
            }
        }
        // The cast comes before the multiplication, which could overflow an int at larger scales:
        // 5000 files of 536870 bytes are 2,684,350,000.
        var mib = files * (double)size / (1 << 20);
        var oursBest = ours.Min();
        var curlBest = curl.Min();
        // Subtracting the one-file peak removes what the runtime and the start-up need, leaving
        // the memory that the number of files adds.
        var growth = (hwm - tinyHwm) / (double)(1 << 20);
        // Ratios divide curl's time by ours, so above 1 the package system is faster: 2.0 s
        // against 1.6 s gives 1.25.
        return
        [
            $"download {files} files ({mib:0} MiB), 10 parallel: package system {mib / oursBest:0} MiB/s, curl {mib / curlBest:0} MiB/s, throughput ratio {curlBest / oursBest:0.00} (target >= 1.0)",
            $"download from nginx instead of the dev CDN: package system {mib / nginxOurs:0} MiB/s, curl {mib / nginxCurl:0} MiB/s, ours/curl {nginxCurl / nginxOurs:0.00}",
            $"download peak memory: {hwm >> 20} MiB against {tinyHwm >> 20} MiB for a one-file fetch, growth {growth:0} MiB (target < 64)",
        ];
    }

    private static void Recreate(string dir)
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
        Directory.CreateDirectory(dir);
    }

    private static void Exec(string file, string[] args, string? cwd = null)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = cwd ?? Environment.CurrentDirectory, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        // Output is drained before waiting, because a child that fills the pipe would block and
        // never exit.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {p.ExitCode}");
        }
    }

    /// <summary>Runs the process and returns its peak resident set (VmHWM) read just before it exits.</summary>
    private static long ExecMeasured(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        long hwm = 0;
        // Reading runs on another task, as this thread is busy polling and a full pipe would stall
        // the child.
        var reader = Task.Run(() => p.StandardOutput.ReadToEnd());
        while (!p.HasExited)
        {
            // The kernel's high-water mark doesn't fall while the program runs, so the last good
            // sample is the highest; the maximum keeps it when a late read returns 0.
            hwm = Math.Max(hwm, ReadHwm(p.Id));
            Thread.Sleep(20);
        }
        reader.Wait();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"fetch exited with {p.ExitCode}: {reader.GetAwaiter().GetResult()}");
        }
        return hwm;
    }

    private static long ReadHwm(int pid)
    {
        try
        {
            // A line such as "VmHWM: 123456 kB" splits into three parts, and the second times 1024
            // gives 126,418,944 bytes. A process that has ended but isn't yet reaped has no such
            // line, hence the 0.
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
            // The process can end between the HasExited test and this read; 0 leaves the caller's
            // maximum unchanged.
            return 0;
        }
    }
}

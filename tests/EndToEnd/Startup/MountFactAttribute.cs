/*
 * Tries a small tmpfs mount once per process and turns a failure into the Skip reason of each test
 * that carries the attribute. The result is kept in a static Lazy, so later attributes reuse it
 * without mounting again.
 */
using System.Diagnostics;

namespace EndToEnd.Startup;

/// <summary>A test that mounts file systems: skipped, with the reason, where this process may not mount.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    /// <summary>
    /// Null means mounting works; otherwise the value is the reason to skip.
    /// </summary>
    private static readonly Lazy<string?> Refusal = new(Probe);

    public MountFactAttribute()
    {
        if (Refusal.Value is { } reason)
        {
            Skip = reason;
        }
    }

    private static string? Probe()
    {
        var at = Directory.CreateTempSubdirectory("mount-probe-").FullName;
        try
        {
            var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", at);
            if (code != 0)
            {
                return $"mounting is not possible here (mount -t tmpfs: {output.Trim()}); these tests need root with mount rights";
            }
            // Must come before the delete in the finally block, which removes only an empty,
            // unmounted folder.
            Run("umount", at);
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when the mount program itself cannot be started, for
            // example because it is absent.
            return $"mounting is not possible here: {e.Message}";
        }
        finally
        {
            Directory.Delete(at);
        }
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.GetAwaiter().GetResult() + error);
    }
}

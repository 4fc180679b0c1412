/*
 * Turns WAV bytes into Ogg Vorbis by running the external oggenc program on files in a temporary
 * directory, which is removed whether or not the run succeeds. A missing program and a failed
 * encode end in different errors, so a setup problem is not taken for a decoder fault.
 */
using System.Diagnostics;

namespace Engine.Tests.Audio;

/// <summary>Ogg Vorbis files encoded from our own WAV by the system's oggenc (vorbis-tools; scripts/setup.sh installs it).</summary>
internal static class Ogg
{
    public static byte[] Encode(byte[] wav)
    {
        var dir = Directory.CreateTempSubdirectory("ogg-").FullName;
        try
        {
            var input = Path.Combine(dir, "in.wav");
            var output = Path.Combine(dir, "out.ogg");
            System.IO.File.WriteAllBytes(input, wav);
            var start = new ProcessStartInfo("oggenc", ["-Q", "-q", "4", "-o", output, input]) { RedirectStandardError = true };
            using var p = Process.Start(start) ?? throw new InvalidOperationException("oggenc could not be started");
            // Read to the end before waiting: if the program filled the error pipe while nobody
            // read it, it would block and WaitForExit would never return.
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"oggenc failed: {errors}");
            return System.IO.File.ReadAllBytes(output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws Win32Exception when the executable cannot be found, so it is
            // reported with the way to install it.
            throw new InvalidOperationException("oggenc is missing: scripts/setup.sh installs vorbis-tools for the tests", e);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

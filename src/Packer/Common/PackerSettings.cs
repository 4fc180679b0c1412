/*
 * Declares the required --settings option and turns a file given that way into loaded build
 * settings; Load tests for the file first, so a wrong path ends in a PackerException that names it
 * and the command that makes one.
 */
using System.CommandLine;
using Engine;
using Formats.Settings;

namespace Packer.Common;

/// <summary>The --settings option every packing command takes, and loading the file it names.</summary>
public static class PackerSettings
{
    public static Option<FileInfo> CreateOption() => new("--settings")
    {
        Description = $"the build settings file ({BuildSettings.FileName}) whose keys the output is sealed with",
        Required = true,
    };

    public static BuildSettings Load(FileInfo file)
    {
        if (!file.Exists)
        {
            throw new PackerException($"the build settings file {file.FullName} does not exist (make one with the keys command)");
        }
        return BuildSettings.Load(file.FullName);
    }
}

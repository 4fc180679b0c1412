/*
 * Declares the command that settles the game's name, target folder and shell source, then leaves
 * the checks and the writing to GameTemplate.Write. Missing options are filled in when the action
 * runs, so the defaults depend on the current directory and on where the packer lies.
 */
using System.CommandLine;
using Cli;
using Packer.Common;

namespace Packer.New;

/// <summary>`new`: a content folder for a new game that builds and plays as it stands.</summary>
public sealed class NewCommand : ICliCommand
{
    public Command Create()
    {
        var name = new Argument<string>("name") { Description = "the game's name (letters, digits, '-' and '_'); also the folder, unless --out names one" };
        var output = new Option<DirectoryInfo?>("--out") { Description = "the content folder to write (default: ./NAME); must be new or empty" };
        var shellSource = new Option<DirectoryInfo?>("--shell-src") { Description = "the folder holding Shell/Shell.csproj that the hot-update project builds against (default: the src folder above this packer)" };
        var command = new Command("new", "Write a new game's content folder: packing rules, build settings and keys, a Lua entry, a sprite, a hot-update project.")
        {
            name, output, shellSource,
        };
        command.SetAction(result => CommandRunner.Run(result, "new", writer =>
        {
            var game = result.GetValue(name)!;
            // Without --out the name is taken relative to the current directory: "demo" run in
            // /work gives /work/demo. This only computes a path; Write checks the name before it
            // creates anything.
            var folder = result.GetValue(output)?.FullName ?? Path.GetFullPath(game);
            // An explicit --shell-src wins; otherwise the parents of the packer's own folder are
            // searched.
            var source = result.GetValue(shellSource)?.FullName ?? GameTemplate.FindShellSource()
                ?? throw new PackerException("the shell's source folder was not found above the packer; pass --shell-src");
            var files = GameTemplate.Write(game, folder, source);
            writer.WriteLine($"{game}: {files.Count} files in {folder}");
            writer.WriteLine("next: docs/new-game.md (build the hot-update project, pack, serve, play)");
            return 0;
        }));
        return command;
    }
}

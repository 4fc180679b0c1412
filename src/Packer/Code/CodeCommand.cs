/*
 * Seals the given code files into an output folder, using a key made from the script key in the
 * settings. The handler first makes sure that the inputs exist, then passes them one by one to
 * CodePacker.PackFile, which names the target, encodes the content and supplies a check that it
 * decodes to the same bytes. The paths written are listed at the end.
 */
using System.CommandLine;
using Cli;
using Formats.Codecs;
using Packer.Common;

namespace Packer.Code;

/// <summary>`code`: seal assemblies, symbol files and metadata files for the hot-update loader.</summary>
public sealed class CodeCommand : ICliCommand
{
    public Command Create()
    {
        var inputs = new Argument<FileInfo[]>("files") { Description = "assemblies (.dll), symbol files (.pdb) or metadata files to seal", Arity = ArgumentArity.OneOrMore };
        var settings = PackerSettings.CreateOption();
        var output = new Option<DirectoryInfo>("--out") { Description = "folder for the sealed .bytes files", Required = true };
        var command = new Command("code", "Seal code files: LZMA-alone, then XXTEA with the script key.") { inputs, settings, output };
        command.SetAction(result => CommandRunner.Run(result, "code", writer =>
        {
            var key = XxTeaKey.FromText(PackerSettings.Load(result.GetValue(settings)!).ScriptKey);
            var files = result.GetValue(inputs)!;
            var outFolder = result.GetValue(output)!.FullName;
            // Checked before the first file is sealed, so a mistyped path does not leave half of
            // the set in the output folder.
            var missing = files.FirstOrDefault(f => !f.Exists);
            if (missing is not null)
            {
                throw new PackerException($"{missing.FullName} does not exist");
            }
            // Paths are gathered and printed after the progress run, so if sealing throws, none
            // are listed, even for files already written.
            var written = new List<string>();
            PackerProgress.ForConsole(writer).Each("sealing code files", files, file => written.Add(CodePacker.PackFile(file.FullName, outFolder, key)));
            foreach (var path in written)
            {
                writer.WriteLine(path);
            }
            return 0;
        }));
        return command;
    }
}

/*
 * Declares the command that compiles a folder of .proto files into one descriptor set and writes
 * it to the --out file. The action checks the folder, compiles it in memory and only then writes,
 * so a failed compile leaves an existing output file alone.
 */
using System.CommandLine;
using Cli;
using Formats.Protos;
using Packer.Common;

namespace Packer.Protos;

/// <summary>`protos`: a folder of .proto files to the binary descriptor set that the "pb" module loads.</summary>
public sealed class ProtosCommand : ICliCommand
{
    public Command Create()
    {
        var source = new Argument<DirectoryInfo>("folder") { Description = "folder of .proto files; imports resolve below it" };
        var output = new Option<FileInfo>("--out") { Description = "the schema asset (a binary descriptor set)", Required = true };
        var command = new Command("protos", "Compile .proto files to the schema asset the Lua protobuf module loads.")
        {
            source, output,
        };
        command.SetAction(result => CommandRunner.Run(result, "protos", writer =>
        {
            var folder = result.GetValue(source)!.FullName;
            // Checked first because GetFiles would throw its own exception for a missing folder.
            if (!Directory.Exists(folder))
            {
                throw new PackerException($"no such folder: {folder}");
            }
            // Subfolders count too; the number serves the empty-folder check and the summary line,
            // while CompileFolder is given only the folder.
            var count = Directory.GetFiles(folder, "*.proto", SearchOption.AllDirectories).Length;
            if (count == 0)
            {
                throw new PackerException($"no .proto files in {folder}");
            }
            byte[] set;
            try
            {
                set = ProtoSchemaCompiler.CompileFolder(folder);
            }
            catch (InvalidDataException e)
            {
                // Invalid schema input is reported as a PackerException with the compiler's
                // message kept.
                throw new PackerException(e.Message);
            }
            var outFile = result.GetValue(output)!.FullName;
            VerifiedOutput.WriteAtomically(outFile, set);
            writer.WriteLine($"{outFile}: {count} .proto files, {set.Length} bytes");
            return 0;
        }));
        return command;
    }
}

/*
 * Defines the command's arguments and an action that does the work when the command is invoked.
 * The action collects the modules, has ScriptTablePacker seal them in memory, prints the warnings
 * and only then writes the files. Bad option pairs, list patterns or module names therefore stop
 * it with a PackerException before an output file is touched.
 */
using System.CommandLine;
using Cli;
using Formats.Codecs;
using Packer.Common;

namespace Packer.Scripts;

/// <summary>`scripts`: a folder of Lua files to a script table file (and optionally its sub file).</summary>
public sealed class ScriptsCommand : ICliCommand
{
    public Command Create()
    {
        var source = new Argument<DirectoryInfo>("folder") { Description = "folder of .lua files; module names are their paths below it" };
        var settings = PackerSettings.CreateOption();
        var output = new Option<FileInfo>("--out") { Description = "the script table file (first generation when --first-list is given)", Required = true };
        var table = new Option<ScriptTableKind>("--table") { Description = "business or data", DefaultValueFactory = _ => ScriptTableKind.Business };
        var prefix = new Option<string?>("--prefix") { Description = "put in front of every module name (default: \"data/\" for the data table, nothing otherwise)" };
        var firstList = new Option<FileInfo?>("--first-list") { Description = "modules for the first file, one per line (a trailing * matches a beginning); the rest go to --sub-out" };
        var subOut = new Option<FileInfo?>("--sub-out") { Description = "the sub file, for modules not on --first-list" };
        var command = new Command("scripts", "Build a script table file from a folder of Lua files, keyed for the module reader's lookup.")
        {
            source, settings, output, table, prefix, firstList, subOut,
        };
        command.SetAction(result => CommandRunner.Run(result, "scripts", writer =>
        {
            var list = result.GetValue(firstList);
            var sub = result.GetValue(subOut);
            // Both or neither: a list alone would leave the unlisted modules without a file, and a
            // sub file alone would have nothing to choose its modules.
            if ((list is null) != (sub is null))
            {
                throw new PackerException("--first-list and --sub-out go together");
            }
            var kind = result.GetValue(table);
            var key = XxTeaKey.FromText(PackerSettings.Load(result.GetValue(settings)!).ScriptKey);
            // Only a missing --prefix gets the default, since ?? replaces null and not an empty
            // string. For the data table, hero/a.lua then becomes "data/hero/a", which passes
            // Seal's demand that names there begin with "data".
            var modules = ScriptTablePacker.Collect(result.GetValue(source)!.FullName,
                result.GetValue(prefix) ?? (kind == ScriptTableKind.Data ? "data/" : ""));
            if (modules.Count == 0)
            {
                writer.WriteLine("warning: no .lua files found; the table will be empty");
            }
            // A null test means no split: Seal then puts every module in the first file and leaves
            // Sub null.
            var inFirst = list is null ? null : ScriptTablePacker.ReadFirstList(list.FullName, modules);
            var sealedTables = PackerProgress.ForConsole(writer).Run("sealing script tables", 1, advance =>
            {
                var tables = ScriptTablePacker.Seal(modules, kind, key, inFirst);
                advance(1);
                return tables;
            });
            // Printed before the writes, so the warnings are seen even if a write fails; they do
            // not change the exit code.
            foreach (var warning in sealedTables.Warnings)
            {
                writer.WriteLine("warning: " + warning);
            }
            var outFile = result.GetValue(output)!.FullName;
            // Both files were opened and compared while sealing; write them only now.
            VerifiedOutput.WriteAtomically(outFile, sealedTables.First);
            // Counts with the same test Seal split by, so the number matches the entries in the
            // file.
            writer.WriteLine($"{outFile}: {modules.Count(m => inFirst?.Invoke(m.Module) ?? true)} modules, {sealedTables.First.Length} bytes");
            if (sub is not null && sealedTables.Sub is not null)
            {
                VerifiedOutput.WriteAtomically(sub.FullName, sealedTables.Sub);
                writer.WriteLine($"{sub.FullName}: {modules.Count(m => !inFirst!(m.Module))} modules, {sealedTables.Sub.Length} bytes");
            }
            return 0;
        }));
        return command;
    }
}

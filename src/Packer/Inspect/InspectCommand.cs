/*
 * Reads a packed file whole, lets Inspector pick or look up a handler for it, and prints the
 * resulting report as tables. Settings are optional, and the input carries null without them,
 * leaving each handler to cope. Render is separate from the command and depends only on a report
 * and a writer.
 */
using System.CommandLine;
using Cli;
using Engine;
using Formats.Settings;
using Packer.Common;
using Spectre.Console;

namespace Packer.Inspect;

/// <summary>`inspect`: open a packed file with a settings file and list what is inside.</summary>
public sealed class InspectCommand : ICliCommand
{
    public Command Create()
    {
        var file = new Argument<FileInfo>("file") { Description = "a code file, a script table file, or another kind an inspector knows" };
        var settings = new Option<FileInfo?>("--settings") { Description = $"the build settings file ({BuildSettings.FileName}) the file was packed with" };
        // The kinds come from the handlers themselves, so a new handler shows up in the help text
        // without an edit here.
        var kind = new Option<string?>("--kind") { Description = "the kind of file, when guessing is not wanted: " + string.Join(", ", Inspector.Handlers.Select(h => h.Kind)) };
        var command = new Command("inspect", "Decode a packed file and list what is inside (entries, sizes, keys).") { file, settings, kind };
        command.SetAction(result => CommandRunner.Run(result, "inspect", writer =>
        {
            var path = result.GetValue(file)!;
            // FileInfo.Exists is also false for a directory, so a folder path is turned down here
            // too.
            if (!path.Exists)
            {
                throw new PackerException($"{path.FullName} does not exist");
            }
            var settingsFile = result.GetValue(settings);
            var input = new InspectInput(path.FullName, File.ReadAllBytes(path.FullName), settingsFile is null ? null : PackerSettings.Load(settingsFile));
            Render(Inspector.Inspect(input, result.GetValue(kind)), writer);
            return 0;
        }));
        return command;
    }

    public static void Render(InspectReport report, TextWriter writer)
    {
        // Escape codes are considered only when the writer is the real console and it is not
        // redirected; any other writer gets plain text.
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(writer),
            Ansi = writer == Console.Out && !Console.IsOutputRedirected ? AnsiSupport.Detect : AnsiSupport.No,
            ColorSystem = ColorSystemSupport.Detect,
        });
        if (writer != Console.Out || Console.IsOutputRedirected)
        {
            // Logs and pipes have no width of their own; keep long module keys on one line.
            console.Profile.Width = 160;
        }
        // Kind, names and values are escaped because Spectre reads square brackets as markup, and
        // a path such as a[1].bin would otherwise be taken for a style tag.
        var facts = new Table().AddColumn("kind").AddColumn(Markup.Escape(report.Kind));
        foreach (var (name, value) in report.Facts)
        {
            facts.AddRow(Markup.Escape(name), Markup.Escape(value));
        }
        console.Write(facts);
        // A report with no columns has facts only, so the second table is left out.
        if (report.Columns.Count > 0)
        {
            var rows = new Table();
            foreach (var column in report.Columns)
            {
                rows.AddColumn(Markup.Escape(column));
            }
            // A row may not hold more cells than there are columns, or AddRow throws; handlers
            // must keep Columns and Rows in step.
            foreach (var row in report.Rows)
            {
                rows.AddRow(row.Select(Markup.Escape).ToArray());
            }
            console.Write(rows);
        }
    }
}

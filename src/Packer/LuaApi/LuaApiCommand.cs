/*
 * Declares the command that has LuaApiReference read the binding text from an assembly and saves
 * the resulting Markdown. Paths are resolved and files touched only when the action runs.
 */
using System.CommandLine;
using Cli;
using Packer.Common;

namespace Packer.LuaApi;

/// <summary>`lua-api`: writes the scripts' reference from a built game assembly.</summary>
public sealed class LuaApiCommand : ICliCommand
{
    public Command Create()
    {
        var assembly = new Option<FileInfo>("--assembly") { Description = "the built hot-update assembly (Bussiness.dll) whose binding is described", Required = true };
        var output = new Option<FileInfo>("--out") { Description = "the Markdown file to write (docs/lua-api.md)", Required = true };
        var command = new Command("lua-api", "Write the Lua API reference (bound classes, members, call forms, script-contract globals) from a game assembly.")
        {
            assembly, output,
        };
        command.SetAction(result => CommandRunner.Run(result, "lua-api", log =>
        {
            var target = result.GetValue(output)!;
            // Built before the output is touched: an assembly without the binding constant throws
            // here, and an existing reference keeps its content.
            var text = LuaApiReference.Write(result.GetValue(assembly)!.FullName);
            // WriteAllText does not create missing folders; Create does nothing when the folder
            // exists.
            target.Directory?.Create();
            File.WriteAllText(target.FullName, text);
            log.WriteLine($"lua-api: {target.FullName} ({text.Length} characters)");
            return 0;
        }));
        return command;
    }
}

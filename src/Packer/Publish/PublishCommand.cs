/*
 * Turns the `publish` command line into a PublishRequest, hands it to AppPublisher.Publish and
 * prints the outcome. Create only builds the command; the action given to SetAction runs later,
 * once parsing has succeeded. The option objects are captured by both the validator and the
 * action, which use them as keys to read the parsed values.
 */
using System.CommandLine;
using System.Globalization;
using Cli;
using Packer.Common;
using Packer.New;

namespace Packer.Publish;

/// <summary>`publish`: the game's app for one runtime, ready to zip and ship.</summary>
public sealed class PublishCommand : ICliCommand
{
    public Command Create()
    {
        var content = new Argument<DirectoryInfo>("content") { Description = "the game's content folder (app.json, build_settings.json, packing_rules.json)" };
        var rid = new Option<string>("--rid") { Description = "runtime identifier: " + string.Join(", ", AppPublisher.Rids), Required = true };
        var selfContained = new Option<bool>("--self-contained") { Description = "carry the .NET runtime inside the app (the default)" };
        var frameworkDependent = new Option<bool>("--framework-dependent") { Description = "rely on a .NET 10 runtime installed on the player's machine" };
        var output = new Option<DirectoryInfo>("--out") { Description = "the folder to write (new, empty, or an earlier publish, replaced whole)", Required = true };
        var packages = new Option<DirectoryInfo?>("--packages") { Description = "the folder packer build --out wrote for this platform, holding the app.json's built-in packages" };
        var shellSource = new Option<DirectoryInfo?>("--shell-src") { Description = "the folder holding Player/Player.csproj (default: the src folder above this packer)" };
        var command = new Command("publish", "Write the game's app for one runtime: the precompiled player, its native libraries and the game's resources, with an executable named after the game.")
        {
            content, rid, selfContained, frameworkDependent, output, packages, shellSource,
        };
        // Runs while the line is parsed, so a conflict is reported before the action starts. A
        // flag that is not given reads as false, so giving one or neither passes.
        command.Validators.Add(r =>
        {
            if (r.GetValue(selfContained) && r.GetValue(frameworkDependent))
            {
                r.AddError("--self-contained and --framework-dependent exclude each other");
            }
        });
        command.SetAction(result => CommandRunner.Run(result, "publish", writer =>
        {
            // An explicit --shell-src wins over the search; when both give null, this stops before
            // anything is published.
            var source = result.GetValue(shellSource)?.FullName ?? GameTemplate.FindShellSource()
                ?? throw new PackerException("the shell's source folder was not found above the packer; pass --shell-src");
            // SelfContained comes from --framework-dependent alone: with neither flag it is
            // !false, so the runtime goes inside. The `!` marks rest on the content argument and
            // the required options having passed parsing.
            var published = AppPublisher.Publish(new PublishRequest
            {
                Content = result.GetValue(content)!.FullName,
                Rid = result.GetValue(rid)!,
                SelfContained = !result.GetValue(frameworkDependent),
                Output = result.GetValue(output)!.FullName,
                Packages = result.GetValue(packages)?.FullName,
                ShellSource = source,
            }, writer.WriteLine);
            foreach (var (package, version) in published.Builtin)
            {
                writer.WriteLine($"built in: {package} version {version}");
            }
            // The invariant culture keeps the counts in the same form on every machine.
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"published {published.Executable}: {published.Files} files, {published.Bytes} bytes"));
            return 0;
        }));
        return command;
    }
}

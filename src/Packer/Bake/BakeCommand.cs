/*
 * Defines the bake command line and the action that runs it. Create builds the options and
 * captures them in the action, which checks the inputs, generates demo art when asked, then loads,
 * bakes and writes each model in turn. Expected failures end as one line on the error stream and
 * exit code 1; success prints the written paths and returns 0.
 */
using System.CommandLine;
using Cli;
using SharpGLTF.Schema2;

namespace Packer.Bake;

/// <summary>
/// `bake`: skinned glTF models to animation textures, meshes and materials. With --demo it first
/// writes the demo character and its sword, then bakes them.
/// </summary>
public sealed class BakeCommand : ICliCommand
{
    public Command Create()
    {
        var input = new Option<FileInfo[]>("--input") { Description = "glTF or GLB models to bake", AllowMultipleArgumentsPerToken = true };
        var output = new Option<DirectoryInfo>("--out") { Description = "folder for the baked files", Required = true };
        var fps = new Option<float>("--fps") { Description = "baked rows per second of clip", DefaultValueFactory = _ => 30 };
        var attach = new Option<string[]>("--attach") { Description = "bones attachments follow, in attach-id order", AllowMultipleArgumentsPerToken = true };
        var once = new Option<string[]>("--once") { Description = "clips that play once", AllowMultipleArgumentsPerToken = true };
        var demo = new Option<bool>("--demo") { Description = "bake the demo character and sword" };
        var sources = new Option<DirectoryInfo?>("--sources") { Description = "with --demo: also write the demo models' glTF files here" };
        var command = new Command("bake", "Bake skinned glTF models into animation textures, meshes and materials.")
        {
            input, output, fps, attach, once, demo, sources,
        };
        command.SetAction(result =>
        {
            var outDir = result.GetValue(output)!.FullName;
            // Shaders and transition time have no switch here, so they keep the defaults of
            // BakeOptions.
            var options = new BakeOptions
            {
                FramesPerSecond = result.GetValue(fps),
                AttachBones = result.GetValue(attach) ?? [],
                PlayOnce = result.GetValue(once) ?? [],
            };
            // Every model is looked for before anything is baked, so a mistyped path writes nothing.
            if ((result.GetValue(input) ?? []).FirstOrDefault(f => !f.Exists) is { } missing)
            {
                result.InvocationConfiguration.Error.WriteLine($"bake: model {missing.FullName} does not exist");
                return 1;
            }
            try
            {
                var written = new List<string>();
                if (result.GetValue(demo))
                {
                    // The demo takes just the frame rate from the options; the attach and
                    // play-once lists apply to the input models.
                    written.AddRange(DemoArt.Generate(outDir, options.FramesPerSecond, result.GetValue(sources)?.FullName));
                }
                foreach (var file in result.GetValue(input) ?? [])
                {
                    var model = ModelRoot.Load(file.FullName);
                    // The file name without extension becomes the model name and so the prefix of
                    // its outputs: hero.glb yields hero.bakedmesh.bytes.
                    var baked = AnimationBaker.Bake(model, Path.GetFileNameWithoutExtension(file.Name), options);
                    written.AddRange(BakeOutput.Write(baked, outDir));
                }
                // Reached once everything has succeeded, so a failure on a later model prints no
                // paths, although files already written for earlier ones remain.
                foreach (var path in written)
                {
                    result.InvocationConfiguration.Output.WriteLine(path);
                }
                return 0;
            }
            catch (Exception e) when (e is BakeException or IOException or SharpGLTF.Validation.SchemaException or SharpGLTF.Validation.DataException or InvalidDataException)
            {
                // Exception types outside the filter pass through, keeping unexpected errors apart
                // from bad input or disk trouble.
                result.InvocationConfiguration.Error.WriteLine("bake: " + e.Message);
                return 1;
            }
        });
        return command;
    }
}

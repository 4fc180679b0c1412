using Formats.Codecs;
using Packer.Common;

namespace Packer.Inspect;

/// <summary>Finds the inspect handlers and opens a file with the one asked for, or the first that can.</summary>
public static class Inspector
{
    public static IReadOnlyList<IInspectHandler> Handlers { get; } = typeof(Inspector).Assembly.GetTypes()
        .Where(t => typeof(IInspectHandler).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
        .Select(t => (IInspectHandler)Activator.CreateInstance(t)!)
        .OrderBy(h => h.Order)
        .ThenBy(h => h.Kind, StringComparer.Ordinal)
        .ToList();

    public static InspectReport Inspect(InspectInput input, string? kind = null)
    {
        if (kind is not null)
        {
            var handler = Handlers.FirstOrDefault(h => h.Kind == kind)
                ?? throw new PackerException($"no inspector for \"{kind}\"; known: {string.Join(", ", Handlers.Select(h => h.Kind))}");
            return handler.Inspect(input);
        }
        var reasons = new List<string>();
        foreach (var handler in Handlers)
        {
            try
            {
                return handler.Inspect(input);
            }
            catch (Exception e) when (CommandRunner.IsUserFacing(e))
            {
                reasons.Add($"{handler.Kind}: {e.Message}");
            }
        }
        throw new PackerException($"{input.Path} is none of the kinds this tool knows:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", reasons));
    }

    /// <summary>The script key of the settings, or a clear error when the file needs one and none was given.</summary>
    public static XxTeaKey ScriptKey(InspectInput input) =>
        input.Settings is null
            ? throw new PackerException("this kind of file is sealed with the script key; pass --settings")
            : XxTeaKey.FromText(input.Settings.ScriptKey);
}

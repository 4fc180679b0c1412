/*
 * Loads the packing rules from JSON and hands them out only after every check has passed. Load
 * parses the text as a document for the field check, deserializes the same text, then validates
 * the packages, the patch settings and the uniqueness of names. Bad JSON and read errors come out
 * as a BuildException that names the path.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Packer.Build;

/// <summary>The packing-rules file: which content folders become which bundles of which package.</summary>
public sealed class PackingRules
{
    public List<PackageRule> Packages { get; set; } = [];

    public PatchRules Patches { get; set; } = new();

    /// <summary>
    /// The enum converter accepts numbers as well as names, so "encryption": 7 gets through here
    /// and is stopped by PackageRule.Validate.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    public static PackingRules Load(string path)
    {
        PackingRules? rules;
        try
        {
            var text = File.ReadAllText(path);
            // These options repeat those in Json, since JsonDocument does not see them; without
            // them a comment would fail here.
            using (var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
            {
                RulesFieldCheck.Check(document.RootElement, typeof(PackingRules), "the rules", path);
            }
            rules = JsonSerializer.Deserialize<PackingRules>(text, Json);
        }
        catch (JsonException e)
        {
            throw new BuildException($"packing rules '{path}' are not valid: {e.Message}");
        }
        catch (IOException e)
        {
            throw new BuildException($"packing rules '{path}' cannot be read: {e.Message}");
        }
        // A file holding just the literal null deserializes to null.
        if (rules is null || rules.Packages.Count == 0)
        {
            throw new BuildException($"packing rules '{path}' name no package");
        }
        foreach (var p in rules.Packages)
        {
            p.Validate(path);
        }
        (rules.Patches ??= new()).Validate(path);
        if (rules.Packages.GroupBy(p => p.Name).FirstOrDefault(g => g.Count() > 1) is { } twice)
        {
            throw new BuildException($"packing rules '{path}': package '{twice.Key}' appears twice");
        }
        return rules;
    }
}

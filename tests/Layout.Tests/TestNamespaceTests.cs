/*
 * Compares the namespace declared in the C# files of each test project with the one their folders
 * call for, and reports the mismatches together in one failure. The expected name starts with the
 * project's RootNamespace element, or its file name when there is none.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Layout.Tests;

/// <summary>
/// A test's namespace is its project's root namespace and its folders, letter for letter: the build's own
/// check (IDE0130) ignores case, and "Assets" beside "assets" splits one folder's tests into two namespaces.
/// </summary>
public sealed partial class TestNamespaceTests
{
    /// <summary>
    /// Multiline lets ^ match after the using lines. The closing semicolon limits it to file-scoped
    /// namespaces; a file without one is passed over.
    /// </summary>
    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    [Fact]
    public void Every_test_file_is_in_the_namespace_of_its_folder()
    {
        var wrong = new List<string>();
        foreach (var project in Directory.GetFiles(Path.Combine(Repository.Root, "tests"), "*.csproj", SearchOption.AllDirectories))
        {
            var dir = Path.GetDirectoryName(project)!;
            var root = XDocument.Load(project).Descendants("RootNamespace").FirstOrDefault()?.Value ?? Path.GetFileNameWithoutExtension(project);
            foreach (var file in Directory.GetFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(dir, Path.GetDirectoryName(file)!);
                // Only the first folder is tested, so a "bin" deeper in the project is still
                // checked.
                if (relative.Split(Path.DirectorySeparatorChar)[0] is "obj" or "bin")
                {
                    continue;
                }
                // For Packer.Tests, "." gives "Packer.Tests" and "Build" gives
                // "Packer.Tests.Build".
                var expected = relative == "." ? root : root + "." + relative.Replace(Path.DirectorySeparatorChar, '.');
                var found = Namespace().Match(File.ReadAllText(file));
                if (found.Success && found.Groups[1].Value != expected)
                {
                    wrong.Add($"{Path.GetRelativePath(Repository.Root, file)}: {found.Groups[1].Value}, not {expected}");
                }
            }
        }
        Assert.True(wrong.Count == 0, "test namespaces that do not follow their folders:\n" + string.Join("\n", wrong));
    }
}

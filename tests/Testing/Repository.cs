namespace Testing;

/// <summary>The checkout these tests were built from, and the build configuration they run in.</summary>
public static class Repository
{
    public static string Root { get; } = FindRoot();

    /// <summary>"Debug" or "Release": the folder above the target framework in this test's output path.</summary>
    public static string Configuration { get; } =
        new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("Shell.slnx not found above " + AppContext.BaseDirectory);
    }
}

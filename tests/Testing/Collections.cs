namespace Testing;

/// <summary>
/// Names of the test collections every test project shares. A test project's classes run in parallel except
/// those in <see cref="Runtime"/>, which the project defines with parallelization off: xunit runs such a
/// collection after all the parallel ones, one test at a time, so a test in it is alone in its process.
/// </summary>
public static class Collections
{
    /// <summary>
    /// Tests that use what a process has one of: an engine loop, a shell runtime, the package system, a
    /// window, the engine log's listeners, the console, environment variables or the current directory.
    /// </summary>
    public const string Runtime = "runtime";
}

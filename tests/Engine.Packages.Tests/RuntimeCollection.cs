namespace Engine.Packages.Tests;

/// <summary>
/// The tests that make an engine loop, a shell runtime, the package system or a window, or that touch other
/// things a process has one of (the log's listeners, the console, the environment): xunit runs this collection
/// after the parallel ones, one test at a time, so each is alone in the process.
/// </summary>
[CollectionDefinition(Collections.Runtime, DisableParallelization = true)]
public sealed class RuntimeCollection
{
}

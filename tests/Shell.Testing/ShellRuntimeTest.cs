using Game.Logic;

namespace Shell.Testing;

/// <summary>
/// A test class whose tests use the shell's static accessors without a whole shell: each test gets a fresh
/// runtime with the test build settings, disposed after it.
/// </summary>
public abstract class ShellRuntimeTest : IDisposable
{
    protected ShellRuntime Runtime { get; } = new(ShellFixture.TestSettings);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            Runtime.Dispose();
        }
    }
}

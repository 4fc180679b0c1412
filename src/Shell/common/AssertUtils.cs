/*
 * Gives callers assertion methods with empty bodies, so a failed condition neither throws nor logs
 * and execution simply continues. Arguments are still evaluated at the call site.
 */
namespace Game.Logic;

/// <summary>Assertions kept for the game's code; in this build they check and report nothing.</summary>
public static class AssertUtils
{
    public static void IsNull(object? value, string? message = null)
    {
    }

    /// <summary>
    /// A call with only a message binds to the overload above, since C# prefers it to an expanded
    /// params call.
    /// </summary>
    public static void IsNull(object? value, string format, params object?[] args)
    {
    }

    public static void IsNotNull(object? value, string? message = null)
    {
    }

    public static void IsNotNull(object? value, string format, params object?[] args)
    {
    }

    public static void IsTrue(bool condition, string? message = null)
    {
    }

    public static void IsTrue(bool condition, string format, params object?[] args)
    {
    }

    public static void IsFalse(bool condition, string? message = null)
    {
    }

    public static void IsFalse(bool condition, string format, params object?[] args)
    {
    }
}

using System.Linq;
using Microsoft.CodeAnalysis;

namespace Engine.Lua.Generator;

/// <summary>
/// A bound class's contract for scripts (thread, callbacks, ownership, what nil means), from its
/// <c>[Description]</c>; a generic type takes its definition's, and a struct without one gets the rule every value
/// follows. The reference prints it under the class.
/// </summary>
internal static class ScriptContract
{
    private const string ValueContract =
        "A value: copied whenever it passes between Lua and C#, so changing a field of a copy changes nothing else; the operators are its static methods (Add, Multiply, ...).";

    public static string? Of(INamedTypeSymbol type) =>
        type.OriginalDefinition.GetAttributes()
            .FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == "System.ComponentModel.DescriptionAttribute")
            ?.ConstructorArguments.FirstOrDefault().Value as string
        ?? (type.TypeKind == TypeKind.Struct ? ValueContract : null);
}

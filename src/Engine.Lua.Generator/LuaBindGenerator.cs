using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Engine.Lua.Generator;

/// <summary>
/// Writes the Lua wrappers of the types listed by [LuaBind(...)] on a partial class: one unmanaged
/// C function per member (overloads chosen by the Lua argument types), and a Bind method that registers
/// them. Wrappers read and push values through LuaMarshal, so no call goes through reflection.
/// </summary>
[Generator]
public sealed class LuaBindGenerator : IIncrementalGenerator
{
    private const string BindAttribute = "Engine.Lua.LuaBindAttribute";
    private const string TextPoolAttribute = "Engine.Lua.LuaTextPoolAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var targets = context.SyntaxProvider.ForAttributeWithMetadataName(
            BindAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) => (INamedTypeSymbol)ctx.TargetSymbol);
        context.RegisterSourceOutput(targets.Collect(), static (spc, symbols) =>
        {
            foreach (var s in symbols.Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default))
            {
                var text = new Emitter(s).Emit();
                spc.AddSource(s.Name + ".LuaBind.g.cs", text);
            }
        });
    }
}

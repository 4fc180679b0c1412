using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Engine.Lua.Generator;

/// <summary>The wrapper class of one bound type: its members, own and inherited, as C functions.</summary>
internal sealed class TypeEmitter
{
    /// <summary>
    /// Written with global:: so that the generated code compiles whatever namespaces and usings
    /// surround it.
    /// </summary>
    private const string M = "global::Engine.Lua.LuaMarshal";
    private const string Api = "global::Engine.Lua.LuaApi";

    private readonly Emitter owner;
    private readonly INamedTypeSymbol type;
    private readonly string cls;
    private readonly string ns;
    /// <summary>
    /// Function bodies gather here while reg gathers the matching registration calls; each function
    /// named in reg must also be written here, or the generated class will not compile.
    /// </summary>
    private readonly StringBuilder fns = new StringBuilder();
    private readonly StringBuilder reg = new StringBuilder();
    private readonly string self;
    private readonly string display;
    /// <summary>
    /// Kind sets the order in the reference: 0 constructors, 1 static methods, 2 static properties
    /// and constants, 3 instance methods and indexers, 4 instance properties, 5 events.
    /// </summary>
    private readonly List<(int Kind, string Name, string Line)> doc = new List<(int, string, string)>();
    /// <summary>
    /// Keyed by "s:" or "i:" and the Lua name. Getter and setter are recorded separately and merged
    /// here, so a property gets one line with its full access.
    /// </summary>
    private readonly Dictionary<string, (string Type, bool Get, bool Set, bool Static)> docProps = new Dictionary<string, (string, bool, bool, bool)>();

    public TypeEmitter(Emitter owner, INamedTypeSymbol type, string cls, string ns)
    {
        this.owner = owner;
        this.type = type;
        this.cls = cls;
        this.ns = ns;
        self = Emitter.Fq(type);
        display = Emitter.LuaTypeName(type);
    }

    /// <summary>
    /// One way to call a method: Provided leading arguments come from Lua, and the parameters after
    /// them are left to their C# defaults.
    /// </summary>
    private sealed class Call
    {
        public IMethodSymbol Method = null!;
        public int Provided;
    }

    // The numerics vectors' unit-axis statics stay out of Lua: scripts write the axis out, e.g. Vector3(0, 1, 0).
    private static bool IsUnitAxis(ISymbol s) => s is IPropertySymbol { IsStatic: true } && s.ContainingType.ContainingNamespace.ToDisplayString() == "System.Numerics" && s.Name.Length == 5 && s.Name.StartsWith("Unit", System.StringComparison.Ordinal) && s.Name[4] is >= 'W' and <= 'Z';

    /// <summary>
    /// An [Obsolete] member is hidden only when its second argument is true, because using it would
    /// then be a compile error in the generated code; one that merely warns stays.
    /// </summary>
    private static bool Visible(ISymbol s) => !IsUnitAxis(s) && s.DeclaredAccessibility == Accessibility.Public && !s.GetAttributes().Any(a => a.AttributeClass?.Name == "ObsoleteAttribute" && a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Value is true);

    /// <summary>
    /// Rules out what a plain call with marshalled values cannot express: generic methods, ref, out
    /// and in parameters, ref returns, and types the Emitter does not support.
    /// </summary>
    private static bool Usable(IMethodSymbol m) =>
        !m.IsGenericMethod && m.Parameters.All(p => p.RefKind == RefKind.None && Emitter.IsSupported(p.Type)) && (m.ReturnsVoid || m.RefKind == RefKind.None && Emitter.IsSupported(m.ReturnType));

    /// <summary>
    /// Runs from the type itself up to its bases, so the first member found under a name is the
    /// most derived one. The roots object, ValueType and Enum are left out, which keeps their
    /// methods away from scripts.
    /// </summary>
    private IEnumerable<INamedTypeSymbol> Chain()
    {
        for (var t = type; t != null && t.SpecialType != SpecialType.System_Object && t.SpecialType != SpecialType.System_ValueType && t.SpecialType != SpecialType.System_Enum; t = t.BaseType)
        {
            yield return t;
        }
    }

    private static bool IsRuntimeState(INamedTypeSymbol t) =>
        t.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Engine.RuntimeStateAttribute");

    /// <summary>
    /// Changes only the name scripts see; the generated C# keeps using the symbol's own name.
    /// </summary>
    private static string LuaName(ISymbol s) =>
        s.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == "Engine.Lua.LuaNameAttribute")?.ConstructorArguments.FirstOrDefault().Value as string ?? s.Name;

    /// <summary>
    /// Leaves out the return type, so an override or a hiding method has the same key as the base
    /// method it replaces.
    /// </summary>
    private static string Signature(IMethodSymbol m) => m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.Type.ToDisplayString())) + ")";

    public string Emit()
    {
        var methods = new Dictionary<string, List<IMethodSymbol>>();
        var statics = new Dictionary<string, List<IMethodSymbol>>();
        var seen = new HashSet<string>();
        // Holds properties and fields alike under "s:" or "i:" plus the C# name, so a static and
        // an instance member never collide; the indexer sits under "ix".
        var props = new Dictionary<string, ISymbol>();
        var events = new Dictionary<string, IEventSymbol>();
        // True only while the bound type itself is read. Static members and runtime state are
        // taken in that round alone, so inherited statics are not repeated on each derived type.
        var first = true;
        foreach (var t in Chain())
        {
            foreach (var member in t.GetMembers())
            {
                // Comes before the Visible test, so the nested state type itself need not be
                // public; only its fields must be.
                if (first && member is INamedTypeSymbol nested && IsRuntimeState(nested))
                {
                    // Its public fields are the type's static accessors, written by another generator that this one cannot see.
                    foreach (var f in nested.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsImplicitlyDeclared && f.DeclaredAccessibility == Accessibility.Public && Emitter.IsSupported(f.Type)))
                    {
                        if (!props.ContainsKey("s:" + f.Name))
                        {
                            props["s:" + f.Name] = f;
                        }
                    }
                    continue;
                }
                if (!Visible(member))
                {
                    continue;
                }
                switch (member)
                {
                    // Ordinary leaves out property and event accessors, operators and
                    // constructors, which are either handled elsewhere or not bound.
                    case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary && Usable(m):
                        if (m.IsStatic && !first)
                        {
                            break;
                        }
                        var sig = (m.IsStatic ? "s:" : "i:") + Signature(m);
                        // The chain starts at the derived type, so a base method with the same
                        // signature is skipped here, while a base overload with other parameters
                        // joins the list.
                        if (!seen.Add(sig))
                        {
                            break;
                        }
                        var map = m.IsStatic ? statics : methods;
                        if (!map.TryGetValue(m.Name, out var list))
                        {
                            map[m.Name] = list = new List<IMethodSymbol>();
                        }
                        list.Add(m);
                        break;
                    case IPropertySymbol p when !p.IsIndexer && Emitter.IsSupported(p.Type) && (!p.IsStatic || first):
                        if (!props.ContainsKey((p.IsStatic ? "s:" : "i:") + p.Name))
                        {
                            props[(p.IsStatic ? "s:" : "i:") + p.Name] = p;
                        }
                        break;
                    // There is one slot for indexers: the first supported one with a single
                    // parameter, going up from the type, is bound.
                    case IPropertySymbol ix when ix.IsIndexer && ix.Parameters.Length == 1 && Emitter.IsSupported(ix.Type) && Emitter.IsSupported(ix.Parameters[0].Type):
                        if (!props.ContainsKey("ix"))
                        {
                            props["ix"] = ix;
                        }
                        break;
                    case IFieldSymbol f when !f.IsImplicitlyDeclared && Emitter.IsSupported(f.Type) && (!f.IsStatic || first):
                        if (!props.ContainsKey((f.IsStatic ? "s:" : "i:") + f.Name))
                        {
                            props[(f.IsStatic ? "s:" : "i:") + f.Name] = f;
                        }
                        break;
                    case IEventSymbol e when !e.IsStatic && Emitter.IsSupported(e.Type):
                        if (!events.ContainsKey(e.Name))
                        {
                            events[e.Name] = e;
                        }
                        break;
                }
            }
            first = false;
        }

        foreach (var kv in methods)
        {
            // A property or field wins over a method of the same name, as both would claim one
            // name on the Lua object.
            if (props.ContainsKey("i:" + kv.Key))
            {
                continue;
            }
            EmitOverloads("M_" + kv.Key, display + "." + kv.Key, kv.Value, instance: true);
            // Overloads share one C function and one Lua name, read from the first in the list,
            // which comes from the most derived type that declares one.
            reg.AppendLine($"                .Method(\"{LuaName(kv.Value[0])}\", &M_{kv.Key})");
            DocCalls(3, "obj:" + LuaName(kv.Value[0]), kv.Value);
        }
        foreach (var kv in statics)
        {
            if (props.ContainsKey("s:" + kv.Key))
            {
                continue;
            }
            EmitOverloads("SM_" + kv.Key, display + "." + kv.Key, kv.Value, instance: false);
            reg.AppendLine($"                .StaticMethod(\"{LuaName(kv.Value[0])}\", &SM_{kv.Key})");
            DocCalls(1, display + "." + LuaName(kv.Value[0]), kv.Value);
        }
        foreach (var kv in props)
        {
            EmitProperty(kv.Value);
        }
        foreach (var e in events.Values)
        {
            EmitEvent(e);
        }
        if (!type.IsAbstract && !type.IsStatic)
        {
            var ctors = type.InstanceConstructors.Where(c => Visible(c) && Usable(c)).ToList();
            // A struct can be created as its default value without a usable constructor, so it
            // gets New in any case; a class needs at least one.
            if (ctors.Count > 0 || type.IsValueType)
            {
                EmitOverloads("C_New", display + ".New", ctors, instance: false, constructor: true);
                reg.AppendLine("                .Constructor(&C_New)");
                DocCalls(0, display + ".New", ctors, display);
                if (ctors.Count == 0)
                {
                    // DocCalls writes nothing for an empty list, so the bare New() of such a
                    // struct is recorded by hand.
                    doc.Add((0, "New", $"- `{display}.New()` → {display}"));
                }
            }
        }
        var textProp = owner.TextPoolProperty(type);
        if (textProp != null)
        {
            // When Lua's hold on the object is collected, the pool, if enabled, is given the
            // object's id and its current text.
            reg.AppendLine($"                .OnCollect(static (id, o) => {{ if ({M}.StringPool is {{ Enabled: true }} pool) pool.OnTextCollected(id, (({self})o).{textProp}); }})");
        }

        var sb = new StringBuilder();
        sb.AppendLine($"    private static unsafe class {cls}");
        sb.AppendLine("    {");
        sb.AppendLine("        public static void Register(global::Engine.Lua.LuaState state)");
        sb.AppendLine("        {");
        // Opens a call chain that the lines of reg continue and Complete ends, so an entry in reg
        // must start with a dot and must not close the statement.
        sb.AppendLine($"            state.Classes.Define(typeof({self}), \"{ns}\", \"{display}\")");
        sb.Append(reg);
        sb.AppendLine("                .Complete();");
        sb.AppendLine("        }");
        sb.Append(fns);
        sb.AppendLine("    }");
        return sb.ToString();
    }

    /// <summary>
    /// Square brackets mark parameters a script may leave out: those with a default and params
    /// arrays. Constructors return void in Roslyn, so they pass the type's name in constructed to
    /// get a result in the reference.
    /// </summary>
    private void DocCalls(int kind, string call, List<IMethodSymbol> overloads, string? constructed = null)
    {
        foreach (var m in overloads.OrderBy(m => m.Parameters.Length).ThenBy(Signature, System.StringComparer.Ordinal))
        {
            var ps = string.Join(", ", m.Parameters.Select(p => p.HasExplicitDefaultValue || p.IsParams ? $"[{p.Name}: {Emitter.DocType(p.Type)}]" : $"{p.Name}: {Emitter.DocType(p.Type)}"));
            var ret = constructed ?? (m.ReturnsVoid ? null : Emitter.DocType(m.ReturnType));
            doc.Add((kind, call + "(" + ps + ")", $"- `{call}({ps})`" + (ret is null ? "" : " → " + ret)));
        }
    }

    private void DocProperty(string name, ITypeSymbol t, bool isStatic, bool get)
    {
        var key = (isStatic ? "s:" : "i:") + name;
        // A missing key leaves e at its default, with both flags false. The getter's call then
        // gives (true, false), and the setter's call turns that into (true, true), printed as
        // "read, write".
        docProps.TryGetValue(key, out var e);
        docProps[key] = (Emitter.DocType(t), e.Get || get, e.Set || !get, isStatic);
    }

    /// <summary>This class's section of the script reference, in Markdown.</summary>
    public string Reference(string luaName)
    {
        foreach (var kv in docProps)
        {
            // Cuts off the two characters of the "s:" or "i:" prefix.
            var name = kv.Key.Substring(2);
            var access = kv.Value.Get && kv.Value.Set ? "read, write" : kv.Value.Get ? "read" : "write";
            doc.Add((kv.Value.Static ? 2 : 4, name, $"- `{(kv.Value.Static ? display : "obj")}.{name}`: {kv.Value.Type} ({access})"));
        }
        var sb = new StringBuilder();
        sb.Append("### ").Append(luaName).Append("\n\n");
        var baseType = type.BaseType;
        sb.Append("C# `").Append(type.ToDisplayString()).Append('`');
        if (baseType != null && baseType.SpecialType != SpecialType.System_Object && baseType.SpecialType != SpecialType.System_ValueType)
        {
            sb.Append(", derives from `").Append(baseType.Name).Append('`');
        }
        sb.Append(".\n\n");
        if (ScriptContract.Of(type) is { } contract)
        {
            sb.Append("Contract: ").Append(contract).Append("\n\n");
        }
        // Distinct merges overloads whose C# types read the same in the reference and would print
        // identical lines.
        foreach (var line in doc.OrderBy(d => d.Kind).ThenBy(d => d.Name, System.StringComparer.Ordinal).Select(d => d.Line).Distinct())
        {
            sb.Append(line).Append('\n');
        }
        if (doc.Count == 0)
        {
            sb.Append("No members a script can reach; the class can be passed around and compared.\n");
        }
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Builds the C# expression that turns stack slot 1 into self. A struct is read by value; a
    /// class instance is cast, and a wrong or missing object throws an error naming the member.
    /// Types with IsDestroyed also go through CheckAlive, so a destroyed object is refused before
    /// the member is touched.
    /// </summary>
    private string SelfExpr(string member) => type.IsValueType
        ? $"{M}.CheckStruct<{self}>(L, 1)"
        : HasDestroyedFlag()
            ? $"{M}.CheckAlive({M}.GetObject(L, 1) as {self} ?? throw {M}.SelfError(L, \"{member}\", typeof({self})), static o => o.IsDestroyed, \"{member}\")"
            : $"{M}.GetObject(L, 1) as {self} ?? throw {M}.SelfError(L, \"{member}\", typeof({self}))";

    /// <summary>Engine objects say when they are destroyed; a script still holding one gets an error, not a dead object.</summary>
    private bool HasDestroyedFlag()
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            // The generated lambda reads o.IsDestroyed, so only an instance bool property with a
            // public getter counts; it may be declared on a base class.
            if (t.GetMembers("IsDestroyed").OfType<IPropertySymbol>().Any(p => !p.IsStatic && p.Type.SpecialType == SpecialType.System_Boolean && p.GetMethod?.DeclaredAccessibility == Accessibility.Public))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Opens a function and its try block, and must be paired with End. The int the function
    /// returns is the number of results it leaves on the Lua stack.
    /// </summary>
    private void Begin(string name)
    {
        fns.AppendLine($"        {Emitter.Uc}");
        fns.AppendLine($"        private static int {name}(global::System.IntPtr L)");
        fns.AppendLine("        {");
        fns.AppendLine("            try");
        fns.AppendLine("            {");
    }

    /// <summary>
    /// An exception must not unwind into the native Lua code that called the function, so the catch
    /// hands it to LuaErrors.Raise.
    /// </summary>
    private void End()
    {
        fns.AppendLine("            }");
        fns.AppendLine("            catch (global::System.Exception e)");
        fns.AppendLine("            {");
        fns.AppendLine("                return global::Engine.Lua.LuaErrors.Raise(L, e);");
        fns.AppendLine("            }");
        fns.AppendLine("        }");
    }

    /// <summary>
    /// Writes one C function for all overloads of a name: a chain of tests on argument count and
    /// types, where the first match reads its arguments, makes the call and returns. An empty list
    /// is allowed for a struct's constructor and leaves only the New() branch and the final error.
    /// </summary>
    private void EmitOverloads(string name, string member, List<IMethodSymbol> overloads, bool instance, bool constructor = false)
    {
        // Stack slot of the first parameter: an instance call has self in slot 1, so its
        // parameters start at 2.
        var offset = instance ? 2 : 1;
        var calls = new List<Call>();
        foreach (var m in overloads)
        {
            var required = m.Parameters.Count(p => !p.HasExplicitDefaultValue && !p.IsParams);
            // Adds one candidate per permitted argument count. F(int a, int b = 0, int c = 0) has
            // one required parameter and yields candidates with 3, 2 and 1 arguments. A params
            // array counts as one optional argument, passed whole or left out.
            for (var k = m.Parameters.Length; k >= required; k--)
            {
                calls.Add(new Call { Method = m, Provided = k });
            }
        }
        // The tests run in this order, so the candidate with the lowest total rank is tried first.
        // As each test also demands an exact argument count, the order decides only between
        // candidates of equal count.
        calls = calls
            .OrderBy(c => c.Method.Parameters.Take(c.Provided).Sum(p => Emitter.Rank(p.Type)))
            .ThenByDescending(c => c.Provided)
            .ToList();
        Begin(name);
        // Declares n only where it is read: to choose between candidates, or for the zero-argument
        // test of a struct's constructor.
        if (calls.Count != 1 || constructor && type.IsValueType)
        {
            fns.AppendLine($"                var n = {Api}.lua_gettop(L);");
        }
        if (instance)
        {
            fns.AppendLine($"                var self = {SelfExpr(member)};");
        }
        // Structs allow new T() even when no listed constructor takes zero arguments, so New() is
        // answered here, ahead of the candidates.
        if (constructor && type.IsValueType && !calls.Any(c => c.Provided == 0))
        {
            fns.AppendLine($"                if (n == 0) {{ {M}.PushObject(L, new {self}()); return 1; }}");
        }
        // A lone candidate is called without tests: surplus arguments are not looked at, and an
        // argument of the wrong type is left to the expression that reads it.
        var single = calls.Count == 1;
        foreach (var c in calls)
        {
            var ps = c.Method.Parameters.Take(c.Provided).ToList();
            var indent = "                ";
            if (!single)
            {
                // Counts self as well: two arguments on an instance method need n == 2 - 1 + 2 =
                // 3, on a static method n == 1 - 1 + 2 = 2.
                var conds = new List<string> { $"n == {offset - 1 + c.Provided}" };
                conds.AddRange(ps.Select((p, i) => owner.Is(p.Type, (offset + i).ToString(CultureInfo.InvariantCulture))));
                fns.AppendLine($"                if ({string.Join(" && ", conds)})");
                fns.AppendLine("                {");
                indent = "                    ";
            }
            for (var i = 0; i < ps.Count; i++)
            {
                fns.AppendLine($"{indent}var a{i} = {owner.Read(ps[i].Type, (offset + i).ToString(CultureInfo.InvariantCulture))};");
            }
            var args = string.Join(", ", ps.Select((p, i) => "a" + i));
            string target;
            if (constructor)
            {
                target = $"new {self}({args})";
            }
            else
            {
                target = (instance ? "self" : self) + "." + c.Method.Name + "(" + args + ")";
            }
            if (constructor)
            {
                fns.AppendLine($"{indent}{M}.PushObject(L, {target});");
                fns.AppendLine($"{indent}return 1;");
            }
            else if (c.Method.ReturnsVoid)
            {
                fns.AppendLine($"{indent}{target};");
                fns.AppendLine($"{indent}return 0;");
            }
            else
            {
                fns.AppendLine($"{indent}var r = {target};");
                fns.AppendLine($"{indent}{Emitter.Push(c.Method.ReturnType, "r")}");
                fns.AppendLine($"{indent}return 1;");
            }
            if (!single)
            {
                fns.AppendLine("                }");
            }
        }
        if (!single)
        {
            // Reached when no test matched. It also ends the function, which would otherwise have
            // a path without a return and not compile.
            fns.AppendLine($"                throw {M}.NoOverload(L, \"{member}\");");
        }
        End();
    }

    private void EmitProperty(ISymbol s)
    {
        ITypeSymbol t;
        bool canRead, canWrite, isStatic;
        switch (s)
        {
            case IPropertySymbol { IsIndexer: true } ix:
                EmitIndexer(ix);
                return;
            case IPropertySymbol p:
                t = p.Type;
                canRead = p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public;
                // An init-only setter can be used only while the object is being created, so such
                // a property is read-only for scripts.
                canWrite = p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly;
                isStatic = p.IsStatic;
                break;
            case IFieldSymbol f:
                // A constant is registered as a value, with no C function behind it.
                if (f.IsConst)
                {
                    reg.AppendLine($"                .Constant(\"{LuaName(f)}\", {self}.{f.Name})");
                    doc.Add((2, LuaName(f), $"- `{display}.{LuaName(f)}`: {Emitter.DocType(f.Type)} = {Emitter.DocValue(f.ConstantValue)}"));
                    return;
                }
                t = f.Type;
                canRead = true;
                canWrite = !f.IsReadOnly;
                isStatic = f.IsStatic;
                // State fields are instance fields of the nested type, yet scripts and generated
                // code reach them as static members of the bound type, hence isStatic is forced. A
                // field marked with StateSetterAttribute stays readable but gets no setter here.
                if (IsRuntimeState(f.ContainingType))
                {
                    canWrite = canWrite && !f.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Engine.StateSetterAttribute");
                    isStatic = true;
                }
                break;
            default:
                return;
        }
        var name = s.Name;
        // Hides the field of the same name for the rest of the method: owner is now the text
        // before the dot, and the Emitter is this.owner.
        var owner = isStatic ? self : "self";
        if (canRead)
        {
            // The prefixes keep a static and an instance member of one name, and getter and
            // setter, from producing the same function name.
            var fn = (isStatic ? "SG_" : "G_") + name;
            Begin(fn);
            if (!isStatic)
            {
                fns.AppendLine($"                var self = {SelfExpr(display + "." + name)};");
            }
            fns.AppendLine($"                {Emitter.Push(t, owner + "." + name)}");
            fns.AppendLine("                return 1;");
            End();
            reg.AppendLine($"                .{(isStatic ? "StaticGetter" : "Getter")}(\"{LuaName(s)}\", &{fn})");
            DocProperty(LuaName(s), t, isStatic, get: true);
        }
        // No instance setter for structs: self is a copy there, so the assignment would be lost.
        // Their static members can still be written.
        if (canWrite && !(type.IsValueType && !isStatic))
        {
            var fn = (isStatic ? "SS_" : "S_") + name;
            Begin(fn);
            // The new value is the only argument of a static setter, but follows self in an
            // instance setter.
            var idx = isStatic ? "1" : "2";
            if (!isStatic)
            {
                fns.AppendLine($"                var self = {SelfExpr(display + "." + name)};");
            }
            if (!isStatic && t.SpecialType == SpecialType.System_String && this.owner.IsTextPool(type, name))
            {
                // The pool may rewrite the text's own buffer in place; assigning the same instance would look
                // like no change to a component that caches its layout, so it is told of a change first.
                fns.AppendLine($"                var v = {M}.CheckStringTextPool(L, 2, {M}.GetObjectId(L, 1), self.{name});");
                // Needed only if the pool returned the very instance the property holds; a null or
                // empty text has nothing to refresh and is simply assigned.
                fns.AppendLine($"                if (object.ReferenceEquals(v, self.{name}) && v != null && v.Length != 0) self.{name} = string.Empty;");
                fns.AppendLine($"                self.{name} = v;");
            }
            else
            {
                fns.AppendLine($"                {owner}.{name} = {this.owner.Read(t, idx)};");
            }
            fns.AppendLine("                return 0;");
            End();
            reg.AppendLine($"                .{(isStatic ? "StaticSetter" : "Setter")}(\"{LuaName(s)}\", &{fn})");
            DocProperty(LuaName(s), t, isStatic, get: false);
        }
    }

    /// <summary>
    /// Exposes the indexer as the methods get_Item and set_Item, with the key in slot 2 and a new
    /// value in slot 3.
    /// </summary>
    private void EmitIndexer(IPropertySymbol ix)
    {
        var kt = ix.Parameters[0].Type;
        if (ix.GetMethod != null && ix.GetMethod.DeclaredAccessibility == Accessibility.Public)
        {
            Begin("M_get_Item");
            fns.AppendLine($"                var self = {SelfExpr(display + ".get_Item")};");
            fns.AppendLine($"                var k = {owner.Read(kt, "2")};");
            fns.AppendLine($"                {Emitter.Push(ix.Type, "self[k]")}");
            fns.AppendLine("                return 1;");
            End();
            reg.AppendLine("                .Method(\"get_Item\", &M_get_Item)");
            doc.Add((3, "get_Item", $"- `obj:get_Item(key: {Emitter.DocType(kt)})` → {Emitter.DocType(ix.Type)}"));
        }
        // Left out for structs for the same reason as instance setters: the write would reach only
        // a copy.
        if (ix.SetMethod != null && ix.SetMethod.DeclaredAccessibility == Accessibility.Public && !type.IsValueType)
        {
            Begin("M_set_Item");
            fns.AppendLine($"                var self = {SelfExpr(display + ".set_Item")};");
            fns.AppendLine($"                var k = {owner.Read(kt, "2")};");
            fns.AppendLine($"                self[k] = {owner.Read(ix.Type, "3")};");
            fns.AppendLine("                return 0;");
            End();
            reg.AppendLine("                .Method(\"set_Item\", &M_set_Item)");
            doc.Add((3, "set_Item", $"- `obj:set_Item(key: {Emitter.DocType(kt)}, value: {Emitter.DocType(ix.Type)})`"));
        }
    }

    private void EmitEvent(IEventSymbol e)
    {
        // Each event becomes two methods, add_Name and remove_Name, taking the handler in slot 2.
        // Since -= removes only an equal delegate, removal relies on the read expression giving an
        // equal delegate for the same Lua function.
        foreach (var op in new[] { "add", "remove" })
        {
            var fn = $"E_{op}_{e.Name}";
            Begin(fn);
            fns.AppendLine($"                var self = {SelfExpr(display + "." + op + "_" + e.Name)};");
            fns.AppendLine($"                var d = {owner.Read(e.Type, "2")};");
            fns.AppendLine($"                self.{e.Name} {(op == "add" ? "+=" : "-=")} d;");
            fns.AppendLine("                return 0;");
            End();
            reg.AppendLine($"                .Method(\"{op}_{e.Name}\", &{fn})");
            // The sort name ends in the operation, so add is listed directly before remove for an
            // event.
            doc.Add((5, e.Name + op, $"- `obj:{op}_{e.Name}(handler: {Emitter.DocType(e.Type)})` (event)"));
        }
    }
}

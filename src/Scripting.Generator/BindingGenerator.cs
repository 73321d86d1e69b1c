using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Scripting.Generator;

/// <summary>
/// Writes each bound type's registration routine: one entry point per script-visible function, overloads
/// chosen by argument count and then by argument types, strict reads that name the argument's position
/// and expected type, and the runtime's fixed error texts. Also writes the fixed-arity callback targets
/// (<see cref="CallbackTargetWriter"/>).
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingGenerator : IIncrementalGenerator
{
    private const string AttributeName = "Scripting.ScriptClassAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var sources = context.SyntaxProvider.ForAttributeWithMetadataName(
            AttributeName,
            static (node, _) => node is TypeDeclarationSyntax || node is EnumDeclarationSyntax,
            static (ctx, ct) => Build(ctx, ct));
        context.RegisterSourceOutput(sources.SelectMany(static (s, _) => s), static (spc, item) =>
            spc.AddSource(item.Key, SourceText.From(item.Value, Encoding.UTF8)));
        var targets = context.SyntaxProvider.ForAttributeWithMetadataName(
            CallbackTargetWriter.AttributeName,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) => CallbackTargetWriter.Build(ctx));
        context.RegisterSourceOutput(targets.SelectMany(static (s, _) => s), static (spc, item) =>
            spc.AddSource(item.Key, SourceText.From(item.Value, Encoding.UTF8)));
    }

    private static ImmutableArray<KeyValuePair<string, string>> Build(GeneratorAttributeSyntaxContext ctx, System.Threading.CancellationToken ct)
    {
        var holder = (INamedTypeSymbol)ctx.TargetSymbol;
        var result = ImmutableArray.CreateBuilder<KeyValuePair<string, string>>();
        foreach (var attr in ctx.Attributes)
        {
            ct.ThrowIfCancellationRequested();
            INamedTypeSymbol target = holder;
            if (attr.ConstructorArguments.Length == 1 && attr.ConstructorArguments[0].Value is INamedTypeSymbol t) target = t;
            string? name = null, wrapName = null, module = null;
            INamedTypeSymbol? baseOverride = null;
            foreach (var na in attr.NamedArguments)
            {
                if (na.Key == "Name") name = na.Value.Value as string;
                else if (na.Key == "WrapName") wrapName = na.Value.Value as string;
                else if (na.Key == "Module") module = na.Value.Value as string;
                else if (na.Key == "Base") baseOverride = na.Value.Value as INamedTypeSymbol;
            }
            var writer = new ClassWriter(target, holder, name ?? target.Name, wrapName, baseOverride, module);
            string code = writer.Write();
            result.Add(new KeyValuePair<string, string>(writer.HintName, code));
        }
        return result.ToImmutable();
    }
}

internal sealed class ClassWriter
{
    private static readonly SymbolDisplayFormat Fq = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    private readonly INamedTypeSymbol _type;
    private readonly INamedTypeSymbol _holder;
    private readonly string _scriptName;
    // The name error texts use: the module path, when the class lives in a named module, and the class name.
    private readonly string _errorName;
    private readonly string _wrapName;
    private readonly INamedTypeSymbol? _base;
    private readonly string _fq;
    private readonly StringBuilder _body = new StringBuilder();
    private readonly StringBuilder _register = new StringBuilder();
    private int _counter;

    public ClassWriter(INamedTypeSymbol type, INamedTypeSymbol holder, string scriptName, string? wrapName, INamedTypeSymbol? baseOverride, string? module)
    {
        _type = type;
        _errorName = string.IsNullOrEmpty(module) ? scriptName : module + "." + scriptName;
        _holder = holder;
        _scriptName = scriptName;
        _wrapName = wrapName ?? Sanitize(scriptName) + "Wrap";
        _fq = type.ToDisplayString(Fq);
        _base = baseOverride ?? BaseOf(type);
    }

    private string SelfRead => _type.TypeKind == TypeKind.Struct ? "CheckValue" : "CheckSelf";
    private string SelfTest => _type.TypeKind == TypeKind.Struct ? "IsValue" : "IsObject";

    public string HintName => (_holder.ContainingNamespace.IsGlobalNamespace ? "" : _holder.ContainingNamespace.ToDisplayString() + ".") + _wrapName + ".g.cs";

    private static INamedTypeSymbol? BaseOf(INamedTypeSymbol t)
    {
        var b = t.BaseType;
        if (b is null || t.TypeKind != TypeKind.Class) return null;
        if (b.SpecialType == SpecialType.System_Object) return null;
        return b;
    }

    // The type's own members, and those of the bases between it and a script base named in the attribute: no
    // registration of theirs carries them. A member a nearer class declares again (an override) is taken once.
    private IEnumerable<ISymbol> DeclaredMembers()
    {
        var own = _type.GetMembers();
        if (_base is null || SymbolEqualityComparer.Default.Equals(_base, _type.BaseType)) return own;
        var members = new List<ISymbol>(own);
        var names = new HashSet<string>(own.Select(m => m.Name));
        for (var b = _type.BaseType; b is not null && b.SpecialType != SpecialType.System_Object && !SymbolEqualityComparer.Default.Equals(b, _base); b = b.BaseType)
        {
            var level = b.GetMembers().Where(m => m is not IMethodSymbol { MethodKind: MethodKind.Constructor } && !names.Contains(m.Name)).ToList();
            members.AddRange(level);
            foreach (var m in level) names.Add(m.Name);
        }
        return members;
    }

    private static string Sanitize(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s) sb.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
        return sb.ToString();
    }

    public string Write()
    {
        if (_type.TypeKind == TypeKind.Enum) return WriteEnum();
        bool isStatic = _type.IsStatic;
        if (isStatic) _register.AppendLine($"        r.BeginStaticLibrary(\"{_scriptName}\");");
        else
        {
            string baseArg = _base is null ? "null" : $"typeof({_base.ToDisplayString(Fq)})";
            _register.AppendLine($"        r.BeginClass(typeof({_fq}), \"{_scriptName}\", {baseArg});");
        }

        var members = DeclaredMembers().Where(IsBindable).ToList();

        // constructors
        if (!isStatic && !_type.IsAbstract)
        {
            var ctors = members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Constructor).Where(Supported).ToList();
            bool implicitDefault = _type.TypeKind == TypeKind.Struct && !ctors.Any(c => c.Parameters.Length == 0);
            if (ctors.Count > 0 || implicitDefault)
                WriteFunction("New", ctors, isCtor: true, implicitDefault);
        }

        // methods, grouped by script name
        var methods = members.OfType<IMethodSymbol>()
            .Where(m => m.MethodKind == MethodKind.Ordinary && !m.IsGenericMethod && Supported(m))
            .GroupBy(ScriptNameOf);
        foreach (var g in methods) WriteFunction(g.Key, g.ToList(), isCtor: false, implicitDefault: false);

        foreach (var p in members.OfType<IPropertySymbol>().Where(p => !p.IsIndexer && Kind.Of(p.Type) is not null))
            WriteVariable(ScriptNameOf(p), p.Type, p.IsStatic, p.GetMethod is { DeclaredAccessibility: Accessibility.Public },
                p.SetMethod is { DeclaredAccessibility: Accessibility.Public } && !p.SetMethod.IsInitOnly, p.Name);

        foreach (var f in members.OfType<IFieldSymbol>().Where(f => !f.IsImplicitlyDeclared && Kind.Of(f.Type) is not null))
        {
            if (f.IsConst)
            {
                _register.AppendLine($"        r.AddConstant(\"{ScriptNameOf(f)}\", {_fq}.{Esc(f.Name)});");
                continue;
            }
            WriteVariable(ScriptNameOf(f), f.Type, f.IsStatic, true, !f.IsReadOnly && _type.TypeKind != TypeKind.Struct, f.Name);
        }

        _register.AppendLine(isStatic ? "        r.EndStaticLibrary();" : "        r.EndClass();");
        return Assemble();
    }

    private string WriteEnum()
    {
        _register.AppendLine($"        r.RegisterEnum<{_fq}>(\"{_scriptName}\");");
        return Assemble();
    }

    private string Assemble()
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable enable");
        sb.AppendLine("#pragma warning disable CS0618, CS8600, CS8601, CS8602, CS8603, CS8604, CS8625");
        if (!_holder.ContainingNamespace.IsGlobalNamespace)
            sb.AppendLine($"namespace {_holder.ContainingNamespace.ToDisplayString()};");
        sb.AppendLine();
        sb.AppendLine($"/// <summary>Script registration of {_scriptName}.</summary>");
        sb.AppendLine($"internal static unsafe class {_wrapName}");
        sb.AppendLine("{");
        sb.AppendLine($"    /// <summary>The script-visible class name.</summary>");
        sb.AppendLine($"    public const string ScriptName = \"{_scriptName}\";");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>Declares the class in the open module.</summary>");
        sb.AppendLine("    public static void Register(global::Scripting.ScriptRegistrar r)");
        sb.AppendLine("    {");
        sb.Append(_register);
        sb.AppendLine("    }");
        sb.Append(_body);
        sb.AppendLine("}");
        return sb.ToString();
    }

    private static string Esc(string name) => SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None ? "@" + name : name;

    private bool IsBindable(ISymbol s)
    {
        if (s.DeclaredAccessibility != Accessibility.Public || s.IsImplicitlyDeclared && !(s is IMethodSymbol m0 && m0.MethodKind == MethodKind.Constructor)) return false;
        foreach (var a in s.GetAttributes())
        {
            string? n = a.AttributeClass?.ToDisplayString();
            if (n == "Scripting.ScriptIgnoreAttribute" || n == "System.ObsoleteAttribute") return false;
        }
        if (s is IMethodSymbol m && m.MethodKind == MethodKind.Constructor && m.IsImplicitlyDeclared && _type.TypeKind == TypeKind.Struct) return false;
        if (s is IMethodSymbol { MethodKind: MethodKind.Ordinary } om && !SyntaxFacts.IsValidIdentifier(om.Name)) return false;
        return true;
    }

    private static string ScriptNameOf(ISymbol s)
    {
        foreach (var a in s.GetAttributes())
            if (a.AttributeClass?.ToDisplayString() == "Scripting.ScriptNameAttribute" && a.ConstructorArguments.Length == 1
                && a.ConstructorArguments[0].Value is string n)
                return n;
        return s.Name;
    }

    private static bool Supported(IMethodSymbol m)
    {
        foreach (var p in m.Parameters)
        {
            if (p.RefKind == RefKind.In || p.RefKind == RefKind.RefReadOnlyParameter) { if (Kind.Of(p.Type) is null) return false; continue; }
            if (Kind.Of(p.Type) is null) return false;
        }
        if (!m.ReturnsVoid && (m.ReturnsByRef || m.ReturnsByRefReadonly || Kind.Of(m.ReturnType) is null)) return false;
        return true;
    }

    // ---------------- functions ----------------

    private sealed class Candidate
    {
        public IMethodSymbol? Method;
        public int Used;          // parameters passed (optional ones may be left out)
        public int LuaArgs;       // values on the Lua stack, self included
        public List<IParameterSymbol> Inputs = new List<IParameterSymbol>();
    }

    private void WriteFunction(string scriptName, List<IMethodSymbol> overloads, bool isCtor, bool implicitDefault)
    {
        string fn = "F" + (_counter++) + "_" + Sanitize(scriptName);
        string full = _errorName + "." + scriptName;
        string invalid = isCtor ? $"invalid arguments to ctor method: {full}" : $"invalid arguments to method: {full}";

        var candidates = new List<Candidate>();
        if (implicitDefault) candidates.Add(new Candidate { Method = null, Used = 0, LuaArgs = 0 });
        foreach (var m in overloads)
        {
            int self = !isCtor && !m.IsStatic ? 1 : 0;
            int required = m.Parameters.Count(p => !p.IsOptional && p.RefKind != RefKind.Out);
            var inputs = m.Parameters.Where(p => p.RefKind != RefKind.Out).ToList();
            int total = inputs.Count;
            for (int used = required; used <= total; used++)
            {
                // leaving out an optional parameter is only possible for trailing ones, outs excluded
                candidates.Add(new Candidate { Method = m, Used = used, LuaArgs = used + self, Inputs = inputs.Take(used).ToList() });
            }
        }

        var sb = _body;
        int start = BeginEntry(fn, full);
        sb.AppendLine("            int n = global::Scripting.ScriptStack.Top(L);");
        foreach (var group in candidates.GroupBy(c => c.LuaArgs).OrderBy(g => g.Key))
        {
            var list = group.ToList();
            sb.AppendLine($"            if (n == {group.Key})");
            sb.AppendLine("            {");
            if (list.Count == 1)
            {
                WriteCall(list[0], isCtor, strict: true, indent: "                ");
            }
            else
            {
                foreach (var c in OrderBySpecificity(list))
                {
                    var tests = new List<string>();
                    int self = c.Method is { IsStatic: false } && !isCtor ? 1 : 0;
                    if (self == 1) tests.Add($"global::Scripting.ScriptStack.{SelfTest}<{_fq}>(L, 1)");
                    for (int i = 0; i < c.Inputs.Count; i++)
                        tests.Add(Kind.Of(c.Inputs[i].Type)!.Test(c.Inputs[i].Type, $"{i + 1 + self}"));
                    string cond = tests.Count == 0 ? "true" : string.Join(" && ", tests);
                    sb.AppendLine($"                if ({cond})");
                    sb.AppendLine("                {");
                    WriteCall(c, isCtor, strict: false, indent: "                    ");
                    sb.AppendLine("                }");
                }
            }
            sb.AppendLine("            }");
        }
        sb.AppendLine($"            return global::Scripting.ScriptStack.Raise(L, \"{invalid}\");");
        EndEntry(start);
        _register.AppendLine($"        r.AddFunction(\"{scriptName}\", &{fn});");
    }

    /// <summary>
    /// Writes the entry point Lua calls (only a try/catch around a call) and opens its body method; returns
    /// where the body starts. The body is a method of its own because the JIT does not inline native calls
    /// inside a try region, and a bound function is mostly native calls. With the stack-balance guard on,
    /// the entry checks that the body left exactly its results; off, the JIT folds the test away.
    /// </summary>
    private int BeginEntry(string fn, string full)
    {
        var sb = _body;
        sb.AppendLine();
        sb.AppendLine("    [global::System.Runtime.InteropServices.UnmanagedCallersOnly]");
        sb.AppendLine($"    private static int {fn}(nint L)");
        sb.AppendLine("    {");
        sb.AppendLine("        try");
        sb.AppendLine("        {");
        sb.AppendLine($"            if (!global::Scripting.ScriptStackCheck.Enabled) return {fn}_Body(L);");
        sb.AppendLine("            int top = global::Scripting.ScriptStack.Top(L);");
        sb.AppendLine($"            return global::Scripting.ScriptStackCheck.Balanced(L, top, {fn}_Body(L), \"{full}\");");
        sb.AppendLine("        }");
        sb.AppendLine($"        catch (global::System.Exception e) {{ return global::Scripting.ScriptStack.Raise(L, e, \"{full}\"); }}");
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.AppendLine("    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
        sb.AppendLine($"    private static int {fn}_Body(nint L)");
        sb.AppendLine("    {");
        return sb.Length;
    }

    /// <summary>Closes a body opened by <see cref="BeginEntry"/>, whose lines were written one level deeper.</summary>
    private void EndEntry(int start)
    {
        string body = _body.ToString(start, _body.Length - start);
        _body.Length = start;
        foreach (var line in body.Split('\n'))
        {
            if (line.Length == 0) continue;
            _body.Append(line.StartsWith("    ", StringComparison.Ordinal) ? line.Substring(4) : line).Append('\n');
        }
        _body.AppendLine("    }");
    }

    private static IEnumerable<Candidate> OrderBySpecificity(List<Candidate> list) =>
        list.OrderBy(c => c.Inputs.Sum(p => Kind.Of(p.Type)!.Looseness));

    private void WriteCall(Candidate c, bool isCtor, bool strict, string indent)
    {
        var sb = _body;
        var m = c.Method;
        int self = m is { IsStatic: false } && !isCtor ? 1 : 0;
        if (self == 1) sb.AppendLine($"{indent}var self = global::Scripting.ScriptStack.{SelfRead}<{_fq}>(L, 1);");
        var args = new List<string>();
        var outs = new List<IParameterSymbol>();
        int input = 0;
        if (m is not null)
        {
            foreach (var p in m.Parameters)
            {
                string local = "a" + (args.Count + 1);
                if (p.RefKind == RefKind.Out)
                {
                    sb.AppendLine($"{indent}{p.Type.ToDisplayString(Fq)} {local};");
                    args.Add("out " + local);
                    outs.Add(p);
                    continue;
                }
                if (input >= c.Used) break; // trailing optionals left out
                sb.AppendLine($"{indent}var {local} = {Kind.Of(p.Type)!.Read(p.Type, (input + 1 + self).ToString())};");
                input++;
                args.Add(p.RefKind == RefKind.Ref ? "ref " + local : local);
                if (p.RefKind == RefKind.Ref) outs.Add(p);
            }
        }
        string call;
        if (isCtor) call = $"new {_fq}({string.Join(", ", args)})";
        else if (m!.IsStatic) call = $"{_fq}.{Esc(m.Name)}({string.Join(", ", args)})";
        else call = $"self.{Esc(m.Name)}({string.Join(", ", args)})";
        int results = 0;
        bool returns = isCtor || !m!.ReturnsVoid;
        if (returns)
        {
            sb.AppendLine($"{indent}var ret = {call};");
            ITypeSymbol rt = isCtor ? _type : m!.ReturnType;
            sb.AppendLine($"{indent}{Kind.Of(rt)!.Push(rt, "ret")};");
            results++;
        }
        else sb.AppendLine($"{indent}{call};");
        // out and ref parameters become extra results, in order
        int argIndex = 0;
        if (m is not null)
        {
            foreach (var p in m.Parameters)
            {
                argIndex++;
                if (!outs.Contains(p, SymbolEqualityComparer.Default)) continue;
                sb.AppendLine($"{indent}{Kind.Of(p.Type)!.Push(p.Type, "a" + argIndex)};");
                results++;
            }
        }
        sb.AppendLine($"{indent}return {results};");
    }

    // ---------------- variables ----------------

    private void WriteVariable(string scriptName, ITypeSymbol type, bool isStatic, bool canGet, bool canSet, string memberName)
    {
        var kind = Kind.Of(type)!;
        string full = _errorName + "." + scriptName;
        string getter = "null", setter = "null";
        string owner = isStatic ? _fq : "self";
        if (canGet)
        {
            getter = "&G" + (_counter++) + "_" + Sanitize(scriptName);
            int start = BeginEntry(getter.Substring(1), full);
            if (!isStatic) _body.AppendLine($"            var self = global::Scripting.ScriptStack.{SelfRead}<{_fq}>(L, 1);");
            _body.AppendLine($"            {kind.Push(type, $"{owner}.{Esc(memberName)}")};");
            _body.AppendLine("            return 1;");
            EndEntry(start);
        }
        if (canSet && (_type.TypeKind != TypeKind.Struct || isStatic))
        {
            setter = "&S" + (_counter++) + "_" + Sanitize(scriptName);
            int valueIdx = isStatic ? 1 : 2;
            int start = BeginEntry(setter.Substring(1), full);
            if (!isStatic) _body.AppendLine($"            var self = global::Scripting.ScriptStack.{SelfRead}<{_fq}>(L, 1);");
            _body.AppendLine($"            {owner}.{Esc(memberName)} = {kind.Read(type, valueIdx.ToString())};");
            _body.AppendLine("            return 0;");
            EndEntry(start);
        }
        string add = isStatic ? "AddStaticVariable" : "AddVariable";
        _register.AppendLine($"        r.{add}(\"{scriptName}\", {getter}, {setter});");
    }
}

/// <summary>How one host type crosses the stack: the read, the push and the overload test.</summary>
internal sealed class Kind
{
    private static readonly SymbolDisplayFormat Fq = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    private readonly Func<ITypeSymbol, string, string> _read;
    private readonly Func<ITypeSymbol, string, string> _push;
    private readonly Func<ITypeSymbol, string, string> _test;

    /// <summary>Lower is tried first among same-count overloads.</summary>
    public int Looseness { get; }

    private Kind(Func<ITypeSymbol, string, string> read, Func<ITypeSymbol, string, string> push, Func<ITypeSymbol, string, string> test, int looseness)
    {
        _read = read;
        _push = push;
        _test = test;
        Looseness = looseness;
    }

    public string Read(ITypeSymbol t, string idx) => _read(t, idx);
    public string Push(ITypeSymbol t, string value) => _push(t, value);
    public string Test(ITypeSymbol t, string idx) => _test(t, idx);

    private const string S = "global::Scripting.ScriptStack.";

    private static Kind Simple(string check, string test, int looseness) =>
        new Kind((t, i) => $"{S}{check}(L, {i})", (t, v) => $"{S}Push(L, {v})", (t, i) => $"{S}{test}(L, {i})", looseness);

    private static string Name(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Fq);

    public static Kind? Of(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return Simple("CheckBoolean", "IsBoolean", 0);
            case SpecialType.System_Double: return Simple("CheckNumber", "IsNumber", 1);
            case SpecialType.System_Single: return Simple("CheckSingle", "IsNumber", 1);
            case SpecialType.System_Int32: return Simple("CheckInt32", "IsNumber", 0);
            case SpecialType.System_UInt32: return Simple("CheckUInt32", "IsNumber", 0);
            case SpecialType.System_Int16: return Simple("CheckInt16", "IsNumber", 0);
            case SpecialType.System_UInt16: return Simple("CheckUInt16", "IsNumber", 0);
            case SpecialType.System_Byte: return Simple("CheckByte", "IsNumber", 0);
            case SpecialType.System_SByte: return Simple("CheckSByte", "IsNumber", 0);
            case SpecialType.System_Char: return Simple("CheckChar", "IsNumber", 0);
            case SpecialType.System_Int64: return Simple("CheckInt64", "IsInt64", 2);
            case SpecialType.System_UInt64: return Simple("CheckUInt64", "IsInt64", 2);
            case SpecialType.System_String: return Simple("CheckString", "IsString", 3);
            case SpecialType.System_Object:
                return new Kind((x, i) => $"{S}ReadVariant(L, {i})", (x, v) => $"{S}PushVariant(L, {v})", (x, i) => $"{S}IsAny(L, {i})", 10);
        }
        string name = t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
        switch (name)
        {
            case "System.Numerics.Vector2": return Simple("CheckVector2", "IsVector2", 1);
            case "System.Numerics.Vector3": return Simple("CheckVector3", "IsVector3", 1);
            case "System.Numerics.Vector4": return Simple("CheckVector4", "IsVector4", 1);
            case "System.Numerics.Quaternion": return Simple("CheckQuaternion", "IsQuaternion", 1);
            case "Engine.Color": return Simple("CheckColor", "IsColor", 1);
            case "Engine.Rect": return Simple("CheckRect", "IsRect", 1);
            case "Scripting.ScriptFunction": return Simple("CheckFunction", "IsFunction", 4);
            case "Scripting.ScriptTable": return Simple("CheckTable", "IsTable", 4);
            case "byte[]": return Simple("CheckBytes", "IsString", 3);
        }
        if (t is IArrayTypeSymbol arr)
        {
            if (arr.Rank != 1 || Of(arr.ElementType) is null) return null;
            string e = Name(arr.ElementType);
            return new Kind((x, i) => $"{S}CheckArray<{e}>(L, {i})", (x, v) => $"{S}PushArray<{e}>(L, {v})", (x, i) => $"{S}IsTable(L, {i})", 5);
        }
        if (t is INamedTypeSymbol nt)
        {
            if (nt.IsGenericType && nt.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>")
            {
                if (Of(nt.TypeArguments[0]) is null) return null;
                string e = Name(nt.TypeArguments[0]);
                return new Kind((x, i) => $"{S}CheckList<{e}>(L, {i})", (x, v) => $"{S}PushList<{e}>(L, {v})", (x, i) => $"{S}IsTable(L, {i})", 5);
            }
            if (nt.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return null;
            if (nt.TypeKind == TypeKind.Enum)
                return new Kind((x, i) => $"{S}CheckEnum<{Name(x)}>(L, {i})", (x, v) => $"{S}PushEnum<{Name(x)}>(L, {v})", (x, i) => $"{S}IsEnum<{Name(x)}>(L, {i})", 1);
            if (nt.TypeKind == TypeKind.Delegate)
                return new Kind((x, i) => $"{S}CheckDelegate<{Name(x)}>(L, {i})", (x, v) => $"{S}PushDelegate<{Name(x)}>(L, {v})", (x, i) => $"{S}IsDelegate<{Name(x)}>(L, {i})", 4);
            if (nt.IsRefLikeType || nt.TypeKind == TypeKind.Pointer) return null;
            if (nt.TypeKind == TypeKind.Struct)
                return new Kind((x, i) => $"{S}CheckValue<{Name(x)}>(L, {i})", (x, v) => $"{S}PushVariant(L, {v})", (x, i) => $"{S}IsValue<{Name(x)}>(L, {i})", 6);
            if (nt.TypeKind == TypeKind.Class || nt.TypeKind == TypeKind.Interface)
                return new Kind((x, i) => $"{S}CheckObject<{Name(x)}>(L, {i})", (x, v) => $"{S}PushObject(L, {v})", (x, i) => $"{S}IsObject<{Name(x)}>(L, {i})", 6);
        }
        return null;
    }
}

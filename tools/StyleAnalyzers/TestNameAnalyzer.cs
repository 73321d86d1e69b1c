using System.Collections.Immutable;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace StyleAnalyzers;

/// <summary>
/// Test methods read as sentences, words joined by underscores ("A_full_file_rolls_over_without_losing_lines"),
/// so a failing test's name says what broke without opening the file.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class TestNameAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "GH0001";

    private static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Test names are sentences",
        "Test '{0}' should be a sentence with its words joined by underscores, like 'A_full_file_rolls_over'",
        "Naming",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true);

    // A capital or digit first, then at least two words; words keep their own case (type names, "HTTP").
    private static readonly Regex Sentence = new("^[A-Z0-9][A-Za-z0-9]*(_[A-Za-z0-9]+)+$", RegexOptions.CultureInvariant);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterSymbolAction(Check, SymbolKind.Method);
    }

    private static void Check(SymbolAnalysisContext context)
    {
        var method = (IMethodSymbol)context.Symbol;
        if (!IsTest(method) || Sentence.IsMatch(method.Name)) return;
        context.ReportDiagnostic(Diagnostic.Create(Rule, method.Locations[0], method.Name));
    }

    private static bool IsTest(IMethodSymbol method)
    {
        foreach (var attribute in method.GetAttributes())
        {
            for (var type = attribute.AttributeClass; type != null; type = type.BaseType)
            {
                if (type.Name is "FactAttribute" && type.ContainingNamespace?.ToDisplayString() == "Xunit") return true;
            }
        }
        return false;
    }
}

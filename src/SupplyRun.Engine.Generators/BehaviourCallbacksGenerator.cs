using System.Collections.Immutable;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace SupplyRun.Engine.Generators;

/// <summary>
/// Finds every behaviour type of the compilation and writes, for the assembly, a module initializer that registers
/// the <c>Behaviour</c> callbacks each type overrides (its own or its bases'), and whether it runs while paused.
/// The engine ticks a behaviour only for those callbacks, without reflecting over it at run time.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BehaviourCallbacksGenerator : IIncrementalGenerator
{
    private const string BehaviourName = "SupplyRun.Engine.Scenes.Behaviour";
    private const string RunsWhilePausedName = "SupplyRun.Engine.Hosting.RunsWhilePausedAttribute";
    private const string Flags = "global::SupplyRun.Engine.Scenes.BehaviourCallbacks";

    /// <summary>The overridable callbacks that decide ticks and broadcasts, with their flag names.</summary>
    private static readonly (string Method, string Flag)[] Ticked =
    [
        ("FixedUpdate", "FixedUpdate"),
        ("Update", "Update"),
        ("LateUpdate", "LateUpdate"),
        ("OnApplicationPause", "ApplicationPause"),
        ("OnApplicationQuit", "ApplicationQuit"),
    ];

    private static readonly DiagnosticDescriptor Unnamable = new(
        id: "SRE001",
        title: "Behaviour type cannot be registered",
        messageFormat: "The behaviour '{0}' cannot be named outside its declaring type (private, protected, file-local or inside a generic type); make it internal so that its callbacks are registered at compile time",
        category: "SupplyRun.Engine",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var behaviours = context.SyntaxProvider
            .CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax { BaseList: not null },
                static (syntax, cancellation) => Describe(syntax.SemanticModel.GetDeclaredSymbol(syntax.Node, cancellation) as INamedTypeSymbol, syntax.SemanticModel.Compilation))
            .Where(static found => found is not null)
            .Collect();
        var assembly = context.CompilationProvider.Select(static (compilation, _) => compilation.AssemblyName ?? "");
        context.RegisterSourceOutput(behaviours.Combine(assembly), static (output, found) => Emit(output, found.Left!, found.Right));
    }

    private static BehaviourType? Describe(INamedTypeSymbol? type, Compilation compilation)
    {
        var behaviour = compilation.GetTypeByMetadataName(BehaviourName);
        if (type is null || behaviour is null || type.IsAbstract || !InheritsFrom(type, behaviour))
        {
            return null;
        }

        var flags = new List<string>();
        foreach (var (method, flag) in Ticked)
        {
            if (Overrides(type, behaviour, method))
            {
                flags.Add(flag);
            }
        }

        if (RunsWhilePaused(type, behaviour))
        {
            flags.Add("RunsWhilePaused");
        }

        var callbacks = flags.Count == 0 ? Flags + ".None" : string.Join(" | ", flags.Select(f => Flags + "." + f));
        return new BehaviourType(
            CanBeNamed(type) ? TypeOfName(type) : null,
            type.ToDisplayString(),
            callbacks,
            type.Locations.FirstOrDefault());
    }

    private static bool InheritsFrom(INamedTypeSymbol type, INamedTypeSymbol behaviour)
    {
        for (var current = type.BaseType; current is not null; current = current.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(current, behaviour))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the type or one of its bases below <c>Behaviour</c> overrides the <c>Behaviour</c> callback <paramref name="name"/>.</summary>
    private static bool Overrides(INamedTypeSymbol type, INamedTypeSymbol behaviour, string name)
    {
        for (var current = type; current is not null && !SymbolEqualityComparer.Default.Equals(current, behaviour); current = current.BaseType)
        {
            foreach (var member in current.GetMembers(name))
            {
                if (member is IMethodSymbol { IsOverride: true } method && SymbolEqualityComparer.Default.Equals(Root(method).ContainingType, behaviour))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static IMethodSymbol Root(IMethodSymbol method)
    {
        while (method.OverriddenMethod is { } overridden)
        {
            method = overridden;
        }

        return method.OriginalDefinition;
    }

    /// <summary>The mark is inherited, like the attribute it is.</summary>
    private static bool RunsWhilePaused(INamedTypeSymbol type, INamedTypeSymbol behaviour)
    {
        for (var current = type; current is not null && !SymbolEqualityComparer.Default.Equals(current, behaviour); current = current.BaseType)
        {
            if (current.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == RunsWhilePausedName))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether code elsewhere in the assembly can write <c>typeof</c> of the type.</summary>
    private static bool CanBeNamed(INamedTypeSymbol type)
    {
        for (var current = type; current is not null; current = current.ContainingType)
        {
            if (current.IsFileLocal
                || current.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal)
                || (!SymbolEqualityComparer.Default.Equals(current, type) && current.IsGenericType))
            {
                return false;
            }
        }

        return true;
    }

    private static string TypeOfName(INamedTypeSymbol type) =>
        (type.IsGenericType ? type.ConstructUnboundGenericType() : type).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    private static void Emit(SourceProductionContext output, ImmutableArray<BehaviourType?> found, string assembly)
    {
        // A partial class declared with a base list in several files is found once per file.
        var types = found.Distinct().OrderBy(t => t!.DisplayName, StringComparer.Ordinal).ToList();
        if (types.Count == 0)
        {
            return;
        }

        var code = new StringBuilder();
        code.AppendLine("// <auto-generated/>: the Behaviour callbacks each behaviour type of " + assembly + " overrides.");
        code.AppendLine("file static class BehaviourCallbackRegistrations");
        code.AppendLine("{");
        code.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        code.AppendLine("    internal static void Register()");
        code.AppendLine("    {");
        foreach (var type in types)
        {
            if (type!.TypeOfName is null)
            {
                output.ReportDiagnostic(Diagnostic.Create(Unnamable, type.Location, type.DisplayName));
                continue;
            }

            code.AppendLine($"        global::SupplyRun.Engine.Scenes.BehaviourCallbackRegistry.Register(typeof({type.TypeOfName}), {type.Callbacks});");
        }

        code.AppendLine("    }");
        code.AppendLine("}");
        output.AddSource("BehaviourCallbackRegistrations.g.cs", code.ToString());
    }
}

using Microsoft.CodeAnalysis;

namespace SupplyRun.Engine.Generators;

/// <summary>A behaviour type found in the compilation: its name as code writes it and the callbacks it overrides.</summary>
/// <param name="TypeOfName">What goes inside <c>typeof(…)</c>; null when the generated code cannot name the type.</param>
/// <param name="DisplayName">The type as a message names it.</param>
/// <param name="Callbacks">The engine's <c>BehaviourCallbacks</c> flags, by their names.</param>
/// <param name="Location">Where the type is declared, for a message.</param>
internal sealed record BehaviourType(string? TypeOfName, string DisplayName, string Callbacks, Location? Location);

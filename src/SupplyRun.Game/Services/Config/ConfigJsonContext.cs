using System.Text.Json.Serialization;

namespace SupplyRun.Game.Services.Config;

/// <summary>
/// The services' replies, read through type information made at compile time (no reflection, so a native
/// build reads them too), by the engine's tolerant rules: public fields count, integers accept whole-valued numbers.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, Converters = [typeof(WholeInt32Converter), typeof(WholeInt64Converter)])]
[JsonSerializable(typeof(ZebConfigJson))]
[JsonSerializable(typeof(UtcTimeJson))]
internal sealed partial class ConfigJsonContext : JsonSerializerContext;

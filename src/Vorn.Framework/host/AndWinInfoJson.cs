using System.Text.Json.Serialization;

namespace Game;

/// <summary>The reader of the "getWinInfo" reply, generated at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AndWinInfo))]
internal sealed partial class AndWinInfoJson : JsonSerializerContext;

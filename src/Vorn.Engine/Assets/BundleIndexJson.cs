using System.Text.Json.Serialization;

namespace Vorn.Engine;

/// <summary>The writer of bundle indexes (the content packer), generated at build time.</summary>
[JsonSerializable(typeof(BundleIndex))]
internal sealed partial class BundleIndexJson : JsonSerializerContext;

using System.Text.Json.Serialization;

namespace Vellmoor.Engine;

/// <summary>Compiled JSON reading and writing of the manifest file, so no reflection is needed.</summary>
[JsonSerializable(typeof(BundleManifest.ManifestFile))]
[JsonSourceGenerationOptions(WriteIndented = false)]
internal sealed partial class ManifestJson : JsonSerializerContext;

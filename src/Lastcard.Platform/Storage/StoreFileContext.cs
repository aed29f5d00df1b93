using System.Text.Json.Serialization;

namespace Lastcard.Platform.Storage;

/// <summary>Source-generated serialisation of the store file.</summary>
[JsonSerializable(typeof(StoreFile))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class StoreFileContext : JsonSerializerContext
{
}

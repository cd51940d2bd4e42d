using System.Text.Json.Serialization;
using Spindle.Server.Storage;

namespace Spindle.Server.Serialization;

/// <summary>The contracts of what the server stores in its tables and writes as JSON literals, with the serializer's default options.</summary>
[JsonSerializable(typeof(IReadOnlyList<ExperimentVariant>))]
[JsonSerializable(typeof(List<ExperimentVariant>))]
[JsonSerializable(typeof(string[][]))]
[JsonSerializable(typeof(StoredVpnPolicy))]
[JsonSerializable(typeof(string))]
internal sealed partial class ServerJsonContext : JsonSerializerContext
{
}

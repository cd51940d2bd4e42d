using System.Text.Json;
using System.Text.Json.Serialization;
using Spindle.Server.Dashboard;
using Spindle.Server.Experiments;
using Spindle.Server.Storage;

namespace Spindle.Server.Serialization;

/// <summary>The contracts of the dashboard's summary answer, with the web defaults (camelCase names).</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(DashboardData))]
[JsonSerializable(typeof(RevenueReport))]
[JsonSerializable(typeof(IReadOnlyList<ExperimentReport>))]
internal sealed partial class DashboardJsonContext : JsonSerializerContext
{
}

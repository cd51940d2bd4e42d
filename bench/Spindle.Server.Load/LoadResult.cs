using System.Globalization;

namespace Spindle.Server.Load;

/// <summary>What a run measured; <see cref="Lost"/> counts requests answered 200 that the store does not hold.</summary>
public sealed record LoadResult(string Store, int Instances, int Requests, int Clients, double Seconds, double P50Ms, double P99Ms, double MaxMs, int Answered, int Failed, int Lost, bool Killed)
{
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{Store}{(Instances > 0 ? $", {Instances} instances behind HAProxy{(Killed ? ", one killed halfway" : "")}" : "")}: {Requests} stats requests from {Clients} clients in {Seconds:F2} s = {Requests / Seconds:F0} requests/s; latency p50 {P50Ms:F2} ms, p99 {P99Ms:F2} ms, max {MaxMs:F2} ms; answered 200: {Answered}, failed: {Failed}, lost: {Lost}");
}

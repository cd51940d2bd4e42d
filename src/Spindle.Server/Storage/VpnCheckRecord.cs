/*
 * Holds one VPN check's outcome, queued through AddVpnCheckAsync for storage.
 */
namespace Spindle.Server.Storage;

public sealed record VpnCheckRecord(long ReceivedAtMs, string Package, string Gaid, bool Tunnel, bool Accepted);

namespace Spindle.KillLoop;

/// <summary>What one kill left in the data folder.</summary>
internal sealed record Verdict(bool Lost, bool Torn, bool Inconsistent, bool Bought, bool PendingRecord, int TemporaryFiles, string Detail)
{
    public bool Sound => !Lost && !Torn && !Inconsistent;
}

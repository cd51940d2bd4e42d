namespace Spindle.Engine;

/// <summary>A stored file that could not be read, and the name it was kept aside under.</summary>
public sealed record DamagedFile(string File, string KeptAs);

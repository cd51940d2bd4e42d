namespace Spindle.KillLoop;

/// <summary>What a trial's scripted run does before it is killed.</summary>
internal enum TrialKind
{
    /// <summary>Opens the shop and buys the second skin; killed soon after the press.</summary>
    Purchase,

    /// <summary>Plays a match to its end; killed soon after the death.</summary>
    Death,

    /// <summary>Buys, as above, but killed at a random moment of the whole run, start-up included.</summary>
    Anywhere,
}

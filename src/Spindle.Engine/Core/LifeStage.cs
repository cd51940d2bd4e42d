namespace Spindle.Engine;

/// <summary>Where a behaviour is in its life; each stage is entered once and never left backwards.</summary>
public enum LifeStage
{
    /// <summary>Constructed and attached; no hook has run (objects that were never active stay here).</summary>
    Created,

    /// <summary><c>Awake</c> has run.</summary>
    Awake,

    /// <summary><c>Start</c> has run; from here on it receives updates while enabled and active.</summary>
    Started,

    /// <summary>Destroyed; no hook runs again.</summary>
    Destroyed,
}

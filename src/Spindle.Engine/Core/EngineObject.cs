using System.Diagnostics.CodeAnalysis;

namespace Spindle.Engine;

/// <summary>Base of everything the engine owns: scene objects and their components.</summary>
public abstract class EngineObject
{
    private bool _destroyed;

    private protected EngineObject()
    {
        Engine = GameEngine.Current;
        InstanceId = Engine.NextInstanceId();
    }

    /// <summary>Unique per engine run; copies get a new one.</summary>
    public int InstanceId { get; private set; }

    public abstract string Name { get; set; }

    internal GameEngine Engine { get; private set; }

    /// <summary>True once the engine has destroyed the object (at the end of the frame of <c>Destroy</c>).</summary>
    public bool IsDestroyed => _destroyed;

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>False for null and for destroyed objects, so callers never hold on to a dead reference by accident.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? value) => value is not null && !value._destroyed;

    internal EngineObject CloneForCopy(GameEngine engine)
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.Engine = engine;
        copy.InstanceId = engine.NextInstanceId();
        copy._destroyed = false;
        return copy;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

namespace Spindle.Kit.Persistence;

/// <summary>An array as a save record: {"array":[...]}.</summary>
public sealed class Wrapper<T>
{
    public T[]? array;
}

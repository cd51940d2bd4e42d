namespace Spindle.Kit.Persistence;

/// <summary>A single value as a save record: {"value":...}.</summary>
public sealed class WrapperPrimitive<T>
{
    public T? value;
}

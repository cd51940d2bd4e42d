namespace Spindle.Kit.Runtime;

/// <summary>The hidden, persistent host of routines and delayed actions started through <see cref="Coroutines"/>.</summary>
public sealed class HelperMono : SingletonMono<HelperMono>
{
}

using System.Diagnostics.CodeAnalysis;
using Spindle.Engine;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>
/// An initializer link's way to the next link of its chain: the scene object set in <see cref="managerToUse"/>,
/// else the first live object of the type named by <see cref="_typeTargetManager"/>, else the ads manager.
/// Concrete links call <see cref="_CheckManagerToUse"/> from their own creation hook.
/// </summary>
public abstract class AdNetworkSelectorInitializerBase<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> : SingletonMono<T>
    where T : AdNetworkSelectorInitializerBase<T>
{
    public SceneObject? managerToUse;
    private IAdnetworksInitializer? _managerToUse;

#pragma warning disable IDE1006 // the kit's name
    protected abstract string _typeTargetManager { get; }
#pragma warning restore IDE1006

    /// <summary>The next link; never null: a chain whose next link is missing ends at the ads manager.</summary>
    public IAdnetworksInitializer ad => AdNetworkSelector.Next(managerToUse, ref _managerToUse, SceneObject.Name);

    public static void _CheckManagerToUse()
    {
        var first = Objects.FindFirstObjectOfType<T>();
        if (first is not null)
        {
            AdNetworkSelector.Attach(first, ref first.managerToUse, first._typeTargetManager);
        }
    }
}

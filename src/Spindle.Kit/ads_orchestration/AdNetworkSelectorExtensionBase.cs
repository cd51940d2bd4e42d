using System.Diagnostics.CodeAnalysis;
using Spindle.Engine;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>
/// A decorator's way to the next manager of its chain: the scene object set in <see cref="managerToUse"/>,
/// else the first live object of the type named by <see cref="_typeTargetManager"/>, else the ads manager.
/// </summary>
public abstract class AdNetworkSelectorExtensionBase<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> : SingletonMono<T>
    where T : AdNetworkSelectorExtensionBase<T>
{
    public SceneObject? managerToUse;
    private IAdnetworksManager? _managerToUse;

#pragma warning disable IDE1006 // the kit's name
    protected abstract string _typeTargetManager { get; }
#pragma warning restore IDE1006

    /// <summary>The next manager; never null: a chain whose next element is missing ends at the ads manager.</summary>
    public IAdnetworksManager ad => AdNetworkSelector.Next(managerToUse, ref _managerToUse, SceneObject.Name);

    public static void _CheckManagerToUse()
    {
        var first = Objects.FindFirstObjectOfType<T>();
        if (first is not null)
        {
            AdNetworkSelector.Attach(first, ref first.managerToUse, first._typeTargetManager);
        }
    }

    protected override void AwakeSingleton()
    {
        base.AwakeSingleton();
        _CheckManagerToUse();
    }
}

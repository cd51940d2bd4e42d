using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>
/// A decorator's way to the next manager of its chain: the scene object set in <see cref="managerToUse"/>,
/// else the first live object of the type named by <see cref="_typeTargetManager"/>, else the ads manager.
/// </summary>
public abstract class AdNetworkSelectorExtensionBase<T> : SingletonMono<T>
    where T : AdNetworkSelectorExtensionBase<T>
{
    public SceneObject? managerToUse;
    private IAdnetworksManager? _managerToUse;

#pragma warning disable IDE1006 // the kit's name
    protected abstract string _typeTargetManager { get; }
#pragma warning restore IDE1006

    /// <summary>The next manager; never null: a chain whose next element is missing ends at the ads manager.</summary>
    public IAdnetworksManager ad
    {
        get
        {
            if (managerToUse.IsAlive() && _managerToUse is null)
            {
                _managerToUse = managerToUse.GetComponent<IAdnetworksManager>();
                if (_managerToUse is null)
                {
                    Log.Error("### YOU ASSIGNED WRONG IAdnetworksManager to " + SceneObject.Name + " !!!");
                }
            }

            return _managerToUse ?? (IAdnetworksManager?)AdNetworksManager.instance
                ?? throw new InvalidOperationException("No ads manager in this run.");
        }
    }

    public static void _CheckManagerToUse()
    {
        var first = Objects.FindFirstObjectOfType<T>();
        if (first is null)
        {
            return;
        }

        if (!first.managerToUse.IsAlive())
        {
            first._FindManagerToUse();
        }

        first.Enabled = true;
    }

    protected override void AwakeSingleton()
    {
        base.AwakeSingleton();
        _CheckManagerToUse();
    }

    private void _FindManagerToUse()
    {
        if (managerToUse.IsAlive())
        {
            return;
        }

        managerToUse = AdNetworksHelper.FindSceneObjectOfType(_typeTargetManager);
        Enabled = true;
    }
}

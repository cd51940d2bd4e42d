using Spindle.Engine;
using Spindle.Kit.Ads;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>The chain lookup shared by the decorator and initializer selectors, for either link interface.</summary>
internal static class AdNetworkSelector
{
    /// <summary>
    /// The link interface on <paramref name="managerToUse"/>, cached once found; the ads manager when none is set
    /// or the set object lacks it.
    /// </summary>
    internal static TLink Next<TLink>(SceneObject? managerToUse, ref TLink? cached, string ownerName)
        where TLink : class
    {
        if (managerToUse.IsAlive() && cached is null)
        {
            cached = managerToUse.GetComponent<TLink>();
            if (cached is null)
            {
                Log.Error("### YOU ASSIGNED WRONG " + typeof(TLink).Name + " to " + ownerName + " !!!");
            }
        }

        return cached ?? AdNetworksManager.instance as TLink
            ?? throw new InvalidOperationException("No ads manager in this run.");
    }

    /// <summary>Points a selector with no live target at the first object of its target type, and enables it.</summary>
    internal static void Attach(Behaviour selector, ref SceneObject? managerToUse, string typeTargetManager)
    {
        if (!managerToUse.IsAlive())
        {
            managerToUse = AdNetworksHelper.FindSceneObjectOfType(typeTargetManager);
        }

        selector.Enabled = true;
    }
}

/*
 * Carries activation, deactivation and destruction from a scene object to its components and down
 * through its children. Activation and deactivation visit an object's own components before its
 * children and skip children whose ActiveSelf is off. Destruction first deactivates, then runs the
 * destroy hooks, then unlinks the object and marks the whole subtree destroyed. It keeps no state
 * of its own; hooks can change the hierarchy during a walk, so the activation walk checks the
 * object again at each step.
 */
namespace Spindle.Engine;

/// <summary>Walks hierarchies that become active, inactive or destroyed and tells their components.</summary>
internal sealed class Lifecycle
{
    public void ActivateHierarchy(SceneObject root) => ActivateObject(root);

    public void DeactivateHierarchy(SceneObject root) => DeactivateObject(root);

    /// <summary>Destroys an object and its children now: OnDisable for all that were live, then OnDestroy.</summary>
    public void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Deactivating the whole subtree first means that every OnDisable comes before the first
        // OnDestroy.
        if (obj.ActiveInHierarchy)
        {
            DeactivateObject(obj);
        }

        // A local list: OnDestroy hooks may destroy other objects while this one is being torn down.
        var components = new List<Component>();
        // Inactive children are collected too, unlike in the deactivation walk, so their
        // components also reach their final stage.
        CollectComponents(obj, components);
        for (var i = 0; i < components.Count; i++)
        {
            components[i].OnEngineDestroy();
        }

        // Only the top object is unlinked; its children stay attached below it, and MarkDestroyed
        // needs those links to reach them.
        if (obj.Transform.Parent is not null)
        {
            obj.Transform.LinkParent(null);
        }
        else
        {
            obj.Scene?.RemoveRoot(obj);
        }

        // Comes last, so IsDestroyed is still false while the OnDestroy hooks run.
        MarkDestroyed(obj);
    }

    public void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        // For a behaviour this stops routines and runs OnDisable; OnEngineDestroy then finds it no
        // longer live and doesn't repeat the hook.
        if (component.SceneObject.ActiveInHierarchy)
        {
            component.OnHierarchyDeactivated();
        }

        component.OnEngineDestroy();
        component.MarkDestroyed();
        component.SceneObject.RemoveComponent(component);
    }

    private static void ActivateObject(SceneObject obj)
    {
        // The count is read again on each turn, so components that a hook adds at the end are
        // reached as well.
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            // A hook may deactivate or destroy its own object; the rest of it must then stay asleep.
            if (!obj.ActiveInHierarchy)
            {
                return;
            }

            obj.ComponentAt(i).OnHierarchyActivated();
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            if (!obj.ActiveInHierarchy)
            {
                return;
            }

            var child = obj.Transform.GetChild(i).SceneObject;
            // A child switched off itself stays asleep along with everything below it, even if its
            // own children are switched on.
            if (child.ActiveSelf)
            {
                ActivateObject(child);
            }
        }
    }

    private static void DeactivateObject(SceneObject obj)
    {
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            obj.ComponentAt(i).OnHierarchyDeactivated();
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            // Such a child was already inactive, so nothing below it needs telling.
            if (child.ActiveSelf)
            {
                DeactivateObject(child);
            }
        }
    }

    private static void CollectComponents(SceneObject obj, List<Component> into)
    {
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            into.Add(obj.ComponentAt(i));
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            CollectComponents(obj.Transform.GetChild(i).SceneObject, into);
        }
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            obj.ComponentAt(i).MarkDestroyed();
        }

        obj.MarkDestroyed();
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            MarkDestroyed(obj.Transform.GetChild(i).SceneObject);
        }
    }
}

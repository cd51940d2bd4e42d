/*
 * Walks the scene roots depth first to find components by type or objects by name. The active
 * scene is searched before the persistent one, so a match there wins. FindFirst and FindAll test
 * only the roots here and leave the descent to SceneObject, while FindByName recurses by itself.
 * Nothing is cached, so each call walks the hierarchies again.
 */
namespace Spindle.Engine;

/// <summary>Finds objects and components across the loaded scenes (and, when asked, templates).</summary>
internal sealed class ObjectSearch(SceneManager scenes)
{
    public T? FindFirst<T>() where T : class
    {
        return FindFirstIn<T>(scenes.Active) ?? FindFirstIn<T>(scenes.Persistent);
    }

    /// <summary>
    /// Appends to the list without clearing it, so a caller that reuses one must empty it first.
    /// </summary>
    public void FindAll<T>(List<T> results, bool includeInactive, bool includeTemplates) where T : class
    {
        CollectIn(scenes.Active, results, includeInactive);
        CollectIn(scenes.Persistent, results, includeInactive);
        if (includeTemplates)
        {
            for (var i = 0; i < scenes.TemplateCount; i++)
            {
                // Inactive objects are included here whatever the caller asked for scenes;
                // otherwise a template whose own flag is off would be skipped with all its
                // children.
                scenes.TemplateAt(i).GetComponentsInChildren(results, includeInactive: true);
            }
        }
    }

    public SceneObject? FindByName(string name)
    {
        return FindByNameIn(scenes.Active, name) ?? FindByNameIn(scenes.Persistent, name);
    }

    private static T? FindFirstIn<T>(Scene scene) where T : class
    {
        for (var i = 0; i < scene.RootCount; i++)
        {
            var root = scene.GetRoot(i);
            if (root.ActiveSelf && !root.IsDestroyed)
            {
                var found = root.GetComponentInChildren<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static void CollectIn<T>(Scene scene, List<T> results, bool includeInactive) where T : class
    {
        for (var i = 0; i < scene.RootCount; i++)
        {
            var root = scene.GetRoot(i);
            if (!root.IsDestroyed)
            {
                root.GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    private static SceneObject? FindByNameIn(Scene scene, string name)
    {
        for (var i = 0; i < scene.RootCount; i++)
        {
            var found = FindByName(scene.GetRoot(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Tests a parent before its children and takes the first match. An inactive or destroyed
    /// object hides its whole subtree, so a matching child below it is not found.
    /// </summary>
    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindByName(obj.Transform.GetChild(i).SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}

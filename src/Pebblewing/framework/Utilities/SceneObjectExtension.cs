namespace Pebblewing.Framework;

public static class SceneObjectExtension
{
    /// <summary>Sets the layer of the mask's highest bit on the object and, depth first, on all its descendants.</summary>
    public static void SetLayerRecursively(this SceneObject? sceneObject, int layerMask)
    {
        if (sceneObject == null)
        {
            return;
        }

        SetLayer(sceneObject, LayerUtility.GetLayer(layerMask));
    }

    private static void SetLayer(SceneObject node, int layer)
    {
        node.Layer = layer;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SetLayer(children[i], layer);
        }
    }

    public static void SetParent(this SceneObject sceneObject, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        sceneObject.SetParent(parent, true);
    }

    public static void SetLocalScale(this SceneObject sceneObject, Vector2 scale)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        sceneObject.Transform.LocalScale = scale;
    }

    public static void SetLocalPosition(this SceneObject sceneObject, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        sceneObject.Transform.LocalPosition = position;
    }

    /// <summary>Releases an object; until runtime content exists every object is simply destroyed.</summary>
    public static void ReleaseInstance(this SceneObject? sceneObject)
    {
        if (sceneObject == null || sceneObject.IsDestroyed)
        {
            return;
        }

        SceneObject.Destroy(sceneObject);
    }

    /// <summary>The component T of the first active scene object carrying <paramref name="tag"/>, or none.</summary>
    public static T? FindComponentInTaggedObject<T>(string tag) where T : class =>
        SceneObject.FindWithTag(tag)?.GetComponent<T>();
}

public static class ComponentExtension
{
    /// <summary>Shows or hides the object carrying the component; nothing for a missing component.</summary>
    public static void SetObjectActive(this Behaviour? component, bool active)
    {
        if (component == null || component.IsDestroyed)
        {
            return;
        }

        component.SceneObject.SetActive(active);
    }
}

/// <summary>Launching other installed apps; only available on Android, so here nothing is installed.</summary>
public static class ApplicationUtil
{
    public static bool IsAppInstalled(string packageId) => false;

    public static bool OpenApp(string packageId) => false;
}

/// <summary>Profiling hooks; they do nothing.</summary>
public static class Profiler
{
    public static void BeginSample(string name)
    {
    }

    public static void BeginSample(string name, object? target)
    {
    }

    public static void EndSample()
    {
    }

    public static void BeginThreadProfiling(string group, string name)
    {
    }

    public static void EndThreadProfiling()
    {
    }
}

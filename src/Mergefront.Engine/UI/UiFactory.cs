namespace Mergefront.Engine.UI;

/// <summary>Shortcuts for building widget trees in code.</summary>
public static class UiFactory
{
    /// <summary>A root object with a canvas (screen space unless told).</summary>
    public static Canvas CreateCanvas(string name, CanvasRenderMode mode = CanvasRenderMode.ScreenSpace, int sortOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.RenderMode = mode;
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A widget object with a RectTransform under <paramref name="parent"/>, its local pose untouched.</summary>
    public static RectTransform CreateRect(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A widget object with a RectTransform and a <typeparamref name="T"/>.</summary>
    public static T Create<T>(string name, Transform parent) where T : Behaviour, new()
        => CreateRect(name, parent).GameObject.AddComponent<T>();
}

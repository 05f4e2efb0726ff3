using Mergefront.Engine;

namespace Mergefront.Combat;

/// <summary>
/// A general pool that makes a fixed number of clones of each template up front and hands out a
/// switched-off clone whose name matches the template asked for. A clone is free again as soon
/// as it is switched off; nothing is handed back explicitly.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    public GameObject[] templates = Array.Empty<GameObject>();
    public int noOfPreloadObjects = 20;
    public List<GameObject> list = new();
    public bool autoPreload = true;
    public int count;

    // switched-off holder a clone is made under, so that nothing in it wakes before it is parked
    [NonSerialized] private Transform? staging;

    public GameObject? firstTemplate => templates.Length > 0 ? templates[0] : null;

    protected override void Awake()
    {
        if (autoPreload) PreloadObjects();
    }

    public void PreloadObjects()
    {
        list = new List<GameObject>();
        count = 0;
        foreach (var template in templates)
        {
            if (!template) continue;
            for (int i = 0; i < noOfPreloadObjects; i++) Create(template);
        }
    }

    /// <summary>A switched-off clone of <paramref name="template"/>: the first free one with its name, or a new one.</summary>
    public GameObject Pool(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        string name = template.Name;
        foreach (var obj in list)
            if (obj && !obj.ActiveSelf && obj.Name == name) return obj;
        return Create(template);
    }

    public GameObject Pool(int templateIndex) => Pool(templates[templateIndex]);

    public GameObject PoolRandomly() => Pool(templates[Engine.Services.Rng.Range(0, templates.Length)]);

    public GameObject PoolFirstTemplate() => Pool(templates[0]);

    /// <summary>Makes, files and returns one new switched-off clone named exactly like its template.</summary>
    public GameObject Create(GameObject template)
    {
        var clone = Instantiate(template, Staging());
        clone.SetActive(false);
        clone.Name = template.Name;
        clone.Transform.SetParent(Transform, false);
        list.Add(clone);
        count = list.Count;
        return clone;
    }

    public void DestroyObject(GameObject obj)
    {
        list.Remove(obj);
        count = list.Count;
        Destroy(obj);
    }

    public void Remove(GameObject obj)
    {
        list.Remove(obj);
        count = list.Count;
    }

    public void DestroyObjects()
    {
        foreach (var obj in list) Destroy(obj);
        list.Clear();
        count = 0;
    }

    private Transform Staging()
    {
        if (staging) return staging!;
        var holder = new GameObject("Staging");
        holder.SetActive(false);
        holder.Transform.SetParent(Transform, false);
        staging = holder.Transform;
        return staging;
    }
}

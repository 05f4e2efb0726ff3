using System.Collections;
using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.Physics;

namespace Mergefront.Combat;

/// <summary>
/// The battle's pool of projectiles and effects, filed by tag. A request for a tag hands out an
/// idle object of that tag or, when none is idle, a fresh clone of the tag's own template; users
/// hand their objects back when they are done. It also holds the six shared effect templates.
/// </summary>
public sealed class Puller : Behaviour
{
    public GameObject? deadCoinParticle;
    public GameObject? sowrodSlashParticle;
    public GameObject? basicHitParticle;
    public GameObject? smallExplosionParticle;
    public GameObject? poisonExplosion;
    public GameObject? thunderExplosion;
    public List<PullInfo> puller = new();

    // switched-off holder the tag templates live under: a clone made here wakes nothing
    [NonSerialized] private Transform? templateHolder;

    /// <summary>
    /// A switched-off object carrying the tag of <paramref name="refObj"/>: an idle one of that tag,
    /// or a new clone of the tag's template. The caller places, parents, sets up and switches it on.
    /// </summary>
    public GameObject? GetThisBullet(GameObject? refObj)
    {
        if (!refObj) return null;
        var entry = Find(refObj.Tag);
        if (entry is null) return Spare(Add(refObj!));
        while (entry.objList.Count > 0)
        {
            var idle = entry.objList[0];
            entry.objList.RemoveAt(0);
            if (idle) return idle;
            // an idle object destroyed behind the pool's back is simply forgotten
        }
        return Spare(entry);
    }

    /// <summary>
    /// Makes the tag of <paramref name="refObj"/> hold <paramref name="count"/> clones before any is
    /// asked for (a battle about to start), as spares handed out in the order made: the tag then
    /// makes no batch in the middle of the fight unless more are out at once than that.
    /// </summary>
    public void Stock(GameObject? refObj, int count)
    {
        if (refObj) Fill(Find(refObj.Tag) ?? Add(refObj!), count);
    }

    /// <summary>
    /// One fighter's share of a battle about to start: the tag of <paramref name="refObj"/> makes
    /// <paramref name="count"/> more clones ahead of need, on top of what it has made so far.
    /// </summary>
    public void StockMore(GameObject? refObj, int count)
    {
        if (!refObj) return;
        var entry = Find(refObj.Tag) ?? Add(refObj!);
        Fill(entry, entry.made + count);
    }

    /// <summary>
    /// Readies the clones made ahead of need for the fight about to start: their physics made now
    /// (their colliders' shapes, a parked body for each of their rigid bodies), and room in the idle
    /// lists and among the pool's children for every clone made to come back. A volley switches
    /// hundreds of shots on in one frame, which then make neither, and its pellets return without
    /// a list growing in the fight.
    /// </summary>
    public void ReadySpares(PhysicsWorld physics)
    {
        int bodies = 0;
        int children = 1; // the template holder
        for (int i = 0; i < puller.Count; i++)
        {
            var entry = puller[i];
            entry.objList.EnsureCapacity(entry.made);
            children += entry.made;
            if (entry.spares.Count == 0 || !entry.orgObj) continue;
            bodies += entry.spares.Count * entry.orgObj!.GetComponentsInChildren<Rigidbody>(true).Length;
            foreach (var spare in entry.spares)
                if (spare) physics.PrepareShapes(spare);
        }
        Transform.ReserveChildren(children);
        physics.ReserveBodies(bodies);
    }

    private static void Fill(PullInfo entry, int count)
    {
        while (entry.made < count)
        {
            entry.spares.Enqueue(Clone(entry));
            entry.made++;
        }
    }

    private PullInfo? Find(string tag)
    {
        for (int i = 0; i < puller.Count; i++)
        {
            var entry = puller[i];
            if (entry.orgObj && entry.orgObj.Tag == tag) return entry;
        }
        return null;
    }

    /// <summary>The first request for a tag: a switched-off snapshot of <paramref name="refObj"/> becomes its template.</summary>
    private PullInfo Add(GameObject refObj)
    {
        var template = Instantiate(refObj, TemplateHolder());
        template.SetActive(false);
        template.Name = refObj.Name;
        var made = new PullInfo { orgObj = template };
        puller.Add(made);
        return made;
    }

    // the parts of a clone that make something the first time it is used
    private static readonly List<Projectile> projectiles = new();
    private static readonly List<AddSelfToPull> returns = new();
    private static readonly List<Engine.Particles.ParticleSystem> effects = new();

    /// <summary>A new clone of the tag's template, readied so that its first use allocates nothing.</summary>
    private static GameObject Clone(PullInfo entry)
    {
        var clone = Instantiate(entry.orgObj!);
        clone.GetComponentsInChildren(projectiles, true);
        foreach (var p in projectiles) p.ReadyForPool();
        clone.GetComponentsInChildren(returns, true);
        foreach (var r in returns) r.ReadyForPool();
        clone.GetComponentsInChildren(effects, true);
        foreach (var e in effects) e.Prepare();
        projectiles.Clear();
        returns.Clear();
        effects.Clear();
        return clone;
    }

    /// <summary>
    /// Takes <paramref name="restockObj"/> back: at once when <paramref name="watiTime"/> is 0 or
    /// less, otherwise after that many seconds unless it was moved off the waiting layer meanwhile.
    /// </summary>
    public void RestockToPull(GameObject? restockObj, float watiTime)
    {
        if (!restockObj) return;
        if (watiTime <= 0f)
        {
            Restock(restockObj!);
            return;
        }
        StartCoroutine(WaitAndRestock(restockObj!, watiTime));
    }

    /// <summary>The delayed return; it runs on the pool, so the object being switched off does not end it.</summary>
    public IEnumerator WaitAndRestock(GameObject restockObj, float waitime)
    {
        if (!restockObj) yield break;
        restockObj.Layer = GameLayers.PoolWaiting;
        float elapsed = 0f;
        while (elapsed <= waitime)
        {
            if (!restockObj || restockObj.Layer != GameLayers.PoolWaiting) yield break;
            yield return null;
            elapsed += Time.DeltaTime;
        }
        if (!restockObj || restockObj.Layer != GameLayers.PoolWaiting) yield break;
        restockObj.Layer = GameLayers.Default;
        Restock(restockObj);
    }

    /// <summary>Most clones a tag that has run dry makes at once: enough to stop growing soon, few enough not to stall a frame.</summary>
    public const int MaxBatch = 32;

    /// <summary>
    /// A clone never handed out before, oldest first. A tag that has run dry makes a batch of them
    /// at once, a quarter of what it has made so far (at least one, at most <see cref="MaxBatch"/>),
    /// so that a tag whose demand keeps climbing (a crowd of shotgunners whose misses wait out their
    /// return) stops making clones in a handful of batches rather than one clone a step; handing
    /// them out in the order they were made keeps their update order the one fresh clones would have.
    /// </summary>
    private GameObject Spare(PullInfo entry)
    {
        var spares = entry.spares;
        while (spares.Count > 0)
        {
            var s = spares.Dequeue();
            if (s) return s;
        }
        int batch = Math.Clamp(entry.made / 4, 1, MaxBatch);
        entry.made += batch;
        var first = Clone(entry);
        for (int i = 1; i < batch; i++) spares.Enqueue(Clone(entry));
        return first;
    }

    private void Restock(GameObject obj)
    {
        string tag = obj.Tag;
        for (int i = 0; i < puller.Count; i++)
        {
            var entry = puller[i];
            if (!entry.orgObj || entry.orgObj.Tag != tag) continue;
            obj.SetActive(false);
            obj.Layer = GameLayers.Default;
            entry.objList.Add(obj);
            obj.Transform.SetParent(Transform, true);
        }
    }

    private Transform TemplateHolder()
    {
        if (templateHolder) return templateHolder!;
        var holder = new GameObject("PoolTemplates");
        holder.SetActive(false);
        holder.Transform.SetParent(Transform, false);
        templateHolder = holder.Transform;
        return templateHolder;
    }
}

/// <summary>One tag of the pool: its template and its idle objects, the one returned longest ago first.</summary>
public sealed class PullInfo
{
    public GameObject? orgObj;
    public List<GameObject> objList = new();
    // clones made ahead of need and never handed out yet, and how many clones the tag has made
    [NonSerialized] internal readonly Queue<GameObject> spares = new();
    [NonSerialized] internal int made;
}

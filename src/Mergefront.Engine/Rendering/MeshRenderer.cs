namespace Mergefront.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Mesh"/> with one or more materials (each slot draws the whole mesh once),
/// at its object's transform, while enabled on an active object.
/// <para>
/// Shared versus own materials: <see cref="SharedMaterial"/>/<see cref="SharedMaterials"/> are the
/// assets as assigned; changing one changes every renderer that uses it. Reading
/// <see cref="Material"/>/<see cref="Materials"/> gives this renderer its own copy of each slot the
/// first time and the same copy ever after, so one object can fade to grey alone.
/// </para>
/// <para>
/// Clones: a clone shares the template's shared materials. Where the template has its own copy,
/// the clone gets its own copy of that (as it was when the clone first looks at its materials, at
/// the latest when it is switched on or drawn), never the template's copy itself.
/// </para>
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh;

    private Material?[] slots = Array.Empty<Material?>();
    // the copies this renderer made: slot i is its own while slots[i] is copies[i]
    private Material?[] copies = Array.Empty<Material?>();
    // who made the copies: a clone inherits the template's token and so knows the copies are not its own
    private Token copiesMadeBy;
    private readonly Token self = new();

    [NoClone] internal int registrySlot = -1;

    public MeshRenderer() { copiesMadeBy = self; }

    private sealed class Token { }

    // ---- shared materials ---------------------------------------------------------------------

    /// <summary>The material in slot 0 as assigned; setting it makes slot 0 hold that asset.</summary>
    public Material? SharedMaterial
    {
        get { AdoptInheritedCopies(); return slots.Length > 0 ? slots[0] : null; }
        set
        {
            AdoptInheritedCopies();
            if (slots.Length == 0) Resize(1);
            slots[0] = value;
        }
    }

    /// <summary>A copy of the slot list; setting it replaces every slot (own copies still in place stay own).</summary>
    public Material?[] SharedMaterials
    {
        get { AdoptInheritedCopies(); return (Material?[])slots.Clone(); }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            AdoptInheritedCopies();
            var old = copies;
            slots = (Material?[])value.Clone();
            copies = new Material?[slots.Length];
            for (int i = 0; i < slots.Length; i++)
                if (slots[i] is { } m && Array.IndexOf(old, m) >= 0) copies[i] = m;
        }
    }

    /// <summary>How many material slots the renderer has.</summary>
    public int MaterialCount => slots.Length;

    /// <summary>The material in slot <paramref name="index"/> as it is drawn, without copying the slot list.</summary>
    public Material? GetSharedMaterial(int index)
    {
        AdoptInheritedCopies();
        return slots[index];
    }

    /// <summary>Puts <paramref name="material"/> into slot <paramref name="index"/> as a shared asset.</summary>
    public void SetSharedMaterial(int index, Material? material)
    {
        AdoptInheritedCopies();
        slots[index] = material;
    }

    // ---- own materials ------------------------------------------------------------------------

    /// <summary>
    /// This renderer's own copy of slot 0, made on first reading (null while the slot is empty).
    /// Setting it puts that material into slot 0 as it is (as a shared asset).
    /// </summary>
    public Material? Material
    {
        get
        {
            AdoptInheritedCopies();
            return slots.Length > 0 ? Own(0) : null;
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every slot (made where missing), as a new array.</summary>
    public Material?[] Materials
    {
        get
        {
            AdoptInheritedCopies();
            var r = new Material?[slots.Length];
            for (int i = 0; i < slots.Length; i++) r[i] = Own(i);
            return r;
        }
        set => SharedMaterials = value;
    }

    /// <summary>True when slot <paramref name="index"/> holds a copy this renderer made.</summary>
    public bool HasOwnMaterial(int index = 0)
    {
        AdoptInheritedCopies();
        return (uint)index < (uint)slots.Length && slots[index] is not null && ReferenceEquals(slots[index], copies[index]);
    }

    private Material? Own(int i)
    {
        var m = slots[i];
        if (m is null || ReferenceEquals(m, copies[i])) return m;
        var c = m.Copy();
        slots[i] = c;
        copies[i] = c;
        return c;
    }

    private void Resize(int n)
    {
        Array.Resize(ref slots, n);
        Array.Resize(ref copies, n);
    }

    /// <summary>
    /// A clone arrives holding its template's own copies; it takes copies of those, so that changing
    /// the clone's look or the template's never shows on the other.
    /// </summary>
    internal void AdoptInheritedCopies()
    {
        if (ReferenceEquals(copiesMadeBy, self)) return;
        copiesMadeBy = self;
        if (copies.Length != slots.Length) Array.Resize(ref copies, slots.Length);
        for (int i = 0; i < slots.Length; i++)
        {
            var m = slots[i];
            if (m is not null && ReferenceEquals(m, copies[i]))
            {
                var c = m.Copy();
                slots[i] = c;
                copies[i] = c;
            }
            else copies[i] = null;
        }
    }

    /// <summary>The slots as they are drawn, without copying anything.</summary>
    internal Material?[] DrawSlots
    {
        get { AdoptInheritedCopies(); return slots; }
    }

    /// <summary>The box around the mesh in the world, or a point at the object when there is no mesh.</summary>
    public Bounds Bounds => Mesh is null ? new Bounds(Transform.Position, default) : Mesh.Bounds.Transform(Transform.LocalToWorld);

    protected internal override void Awake() => AdoptInheritedCopies();

    protected internal override void OnEnable()
    {
        AdoptInheritedCopies();
        GameObject.world.GetSystem<RenderRegistry>().Add(this);
    }

    protected internal override void OnDisable() => GameObject.world.GetSystem<RenderRegistry>().Remove(this);
}

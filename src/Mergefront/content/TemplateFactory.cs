using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Navigation;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront.Content;

/// <summary>
/// Turns the content into templates: group templates of every generation for every unit type,
/// hero templates and level templates. Templates live switched off under one parked root that
/// outlives scene reloads; clones of them come alive wherever they are placed.
/// </summary>
public sealed partial class TemplateFactory
{
    private readonly ContentLibrary lib;
    private readonly Dictionary<Color, Material> toon = new();
    private readonly Dictionary<PartShape, Mesh> meshes = new();
    private readonly Dictionary<string, Mesh> merged = new();

    public GameObject Root { get; }
    public List<mergeGen> Catalogue { get; } = new();
    public List<MainPlayerInfo> Heroes { get; } = new();
    public List<Level> Levels { get; } = new();
    public List<UnitDataHandler> DefaultArmy { get; } = new();
    public Texture2D CoinIcon { get; }
    public CellLook Cells { get; }
    public Mesh Quad { get; }
    public Material ShadowMaterial { get; }

    /// <summary>Materials of the cell states.</summary>
    public sealed record CellLook(Material Unlocked, Material Locked, Material Standing, Material Selected,
        Material BorderLocked, Material BorderUnlocked, Material Suggestion, Material MergeMarker);

    public TemplateFactory(ContentLibrary lib)
    {
        this.lib = lib;
        Root = new GameObject("Templates");
        Root.SetActive(false);
        Root.KeepAcrossReloads();
        Quad = MeshFactory.Plane(1f, 1f);
        ShadowMaterial = new Material(ShaderKind.GroundShadow) { Color = new Color(0f, 0f, 0f, 0.35f) };
        CoinIcon = Icons.Coin();
        Cells = new CellLook(
            Flat("#9FD4F5", 0.55f), Flat("#55606B", 0.55f), Flat("#FFD766", 0.6f), Flat("#FFFFFF"),
            Flat("#3A424A"), Flat("#E8F4FF"), Flat("#7CFF7C", 0.7f), Flat("#FFE14D", 0.8f));
        BuildProjectiles();
        BuildSharedEffects();
        foreach (var u in lib.Units) Catalogue.Add(BuildUnit(u));
        foreach (var h in lib.Heroes) Heroes.Add(BuildHero(h));
        for (int i = 0; i < lib.Levels.Count; i++) Levels.Add(BuildLevel(i, lib.Levels[i]));
    }

    private static Material Flat(string hex, float alpha = 1f)
    {
        Color.TryParseHex(hex, out var c);
        var m = new Material(ShaderKind.Unlit) { Color = c.WithAlpha(alpha) };
        if (alpha < 1f) m.Transparent = true;
        return m;
    }

    private Material Toon(Color c)
    {
        if (!toon.TryGetValue(c, out var m))
        {
            m = new Material(ShaderKind.Toon) { Color = c };
            toon[c] = m;
        }
        return m;
    }

    private Mesh MeshOf(PartShape s)
    {
        if (!meshes.TryGetValue(s, out var m))
        {
            m = s switch
            {
                PartShape.Box => MeshFactory.Box(Vector3.One),
                PartShape.Sphere => MeshFactory.Sphere(0.5f),
                PartShape.Cylinder => MeshFactory.Cylinder(0.5f, 1f),
                PartShape.Cone => MeshFactory.Cone(0.5f, 1f),
                _ => MeshFactory.Capsule(0.5f, 1f),
            };
            meshes[s] = m;
        }
        return m;
    }

    /// <summary>
    /// The mesh of a part's node: the bare primitive, or, with details showing at this generation,
    /// the primitive and its details merged into one mesh (one draw per fighter instead of one per
    /// primitive), made once for every fighter of the model and generation so they batch together.
    /// </summary>
    private Mesh PartMesh(string modelId, PartSpec host, List<PartSpec> parts, int generation)
    {
        var details = parts.FindAll(d => d.On == host.Name && d.From <= generation);
        if (details.Count == 0 && host.Shade == 1f) return MeshOf(host.Shape);
        // the details shown grow with the generation: their number names the set, so generations
        // that show the same details share one mesh and draw in one batch
        string key = $"{modelId}/{host.Name}/{details.Count}";
        if (merged.TryGetValue(key, out var cached)) return cached;

        // the node is scaled to the host's size: details are carried from model space into the node's own
        Matrix4x4.Invert(PartMatrix(host), out var toNode);
        // one mesh for each detail level. A merged part is a few small round pieces among boxes: it
        // starts from the primitives' half detail; once small on the screen it takes their coarsest and
        // leaves out the details too small to see there (hands, buckles, eyes), and smaller still keeps
        // only what makes its outline. A battle draws hundreds of fighters a few pixels tall.
        // The outline also leaves out the details that lie within another of the part's pieces (a belt
        // round a body, a band round a hat): they change a stripe of colour, not the outline.
        Mesh Level(int level, float smallest, bool outline = false)
        {
            var pieces = new List<MeshPart>(details.Count + 1) { new(Primitive(host.Shape, level), Matrix4x4.Identity, Shaded(host.Shade)) };
            foreach (var d in details)
                if (Across(d) >= smallest && !(outline && WithinAnother(d, host, details, smallest)))
                    pieces.Add(new MeshPart(Primitive(d.Shape, level), PartMatrix(d) * toNode, Shaded(d.Shade)));
            return MeshFactory.Combine(pieces, key + $" (level {level}, details from {smallest}{(outline ? ", outline" : "")})");
        }
        var mesh = Level(1, 0f);
        var small = Level(2, SmallDetail);
        mesh.SetLowDetail(small, MeshFactory.MidDetailPixels);
        small.SetLowDetail(Level(2, OutlineDetail, outline: true), OutlineBelowPixels);
        merged[key] = mesh;
        return mesh;
    }

    /// <summary>Model-space size below which a detail is left out of a part small on the screen, and of one smaller still.</summary>
    private const float SmallDetail = 0.1f, OutlineDetail = 0.2f;
    /// <summary>On-screen size (pixels across) below which a merged part keeps only its outline's details.</summary>
    private const float OutlineBelowPixels = 24f;

    /// <summary>How far a detail may stick out of a larger piece and still count as lying within it.</summary>
    internal const float WithinMargin = 0.02f;

    /// <summary>
    /// Whether the box of <paramref name="detail"/> lies within the box of the host or of another,
    /// larger detail of the same part that is itself drawn (at least <paramref name="smallest"/>
    /// across), grown by <see cref="WithinMargin"/>; turned pieces never count.
    /// </summary>
    internal static bool WithinAnother(PartSpec detail, PartSpec host, IReadOnlyList<PartSpec> details, float smallest)
    {
        if (detail.Rotation != Vector3.Zero) return false;
        if (Within(detail, host)) return true;
        for (int i = 0; i < details.Count; i++)
        {
            var other = details[i];
            if (ReferenceEquals(other, detail) || Across(other) < smallest) continue;
            if (Within(detail, other)) return true;
        }
        return false;

        static bool Within(PartSpec inner, PartSpec outer)
        {
            if (outer.Rotation != Vector3.Zero || Volume(outer.Size) <= Volume(inner.Size)) return false;
            var grow = new Vector3(WithinMargin);
            var lo = outer.At - outer.Size * 0.5f - grow;
            var hi = outer.At + outer.Size * 0.5f + grow;
            var a = inner.At - inner.Size * 0.5f;
            var b = inner.At + inner.Size * 0.5f;
            return a.X >= lo.X && a.Y >= lo.Y && a.Z >= lo.Z && b.X <= hi.X && b.Y <= hi.Y && b.Z <= hi.Z;
        }

        static float Volume(Vector3 s) => s.X * s.Y * s.Z;
    }

    /// <summary>A piece's largest size along any axis: what the detail levels compare with their smallest.</summary>
    private static float Across(PartSpec p) => MathF.Max(p.Size.X, MathF.Max(p.Size.Y, p.Size.Z));

    private static Matrix4x4 PartMatrix(PartSpec p)
        => Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromQuaternion(Quat.Euler(p.Rotation)) * Matrix4x4.CreateTranslation(p.At);

    private static Color? Shaded(float shade) => shade == 1f ? null : new Color(shade, shade, shade);

    /// <summary>The primitive of a shape at a detail level: 0 full, 1 half, 2 the coarsest.</summary>
    private Mesh Primitive(PartShape s, int level)
    {
        var m = MeshOf(s);
        for (int i = 0; i < level && m.LowDetail is { } coarser; i++) m = coarser;
        return m;
    }

    // ---- fitting hooks: each part of the battle fits its own pieces onto the templates -------------

    /// <summary>Projectile, muzzle and hit-effect templates, made before any unit.</summary>
    partial void BuildProjectiles();

    /// <summary>The shared effects of the pool, made before any unit.</summary>
    partial void BuildSharedEffects();

    /// <summary>Animation, health bar and death pieces of every fighter (a unit's or a hero's).</summary>
    partial void FitFighterCombat(GameObject fighter, UnitSpec? unit, HeroSpec? hero);

    /// <summary>The unit type's weapon handler and its settings.</summary>
    partial void FitWeapon(GameObject fighter, UnitSpec unit);

    /// <summary>The hero's weapon and steering pieces.</summary>
    partial void FitHero(GameObject hero, HeroSpec spec);

    // ---- units ----------------------------------------------------------------------------------

    private mergeGen BuildUnit(UnitSpec u)
    {
        var entry = new mergeGen
        {
            unitID = u.Id,
            unitDefination = u.Sheet,
            unitNameForCard = u.Card,
            isFlyable = u.Flying,
            unitIcon = Icons.Unit(u.PlayerColors[0], u.PlayerColors.Count > 1 ? u.PlayerColors[1] : u.PlayerColors[0]),
        };
        foreach (var c in u.PlayerColors) entry.playerMat.Add(Toon(c));
        // enemy slots are their own materials even where the colour matches, so recolouring one side never touches the other
        foreach (var c in u.EnemyColors) entry.enemyMat.Add(new Material(ShaderKind.Toon) { Color = c });
        var tier = new MergeUnit { tireNumber = 0 };
        for (int g = 0; g < UnitDefination.Generations; g++)
            tier.unityGenList.Add(BuildGroup(u, entry, g));
        entry.unitTireList.Add(tier);
        return entry;
    }

    private GameObject BuildGroup(UnitSpec u, mergeGen entry, int generation)
    {
        var root = new GameObject($"{u.Id}_G{generation}");
        root.Transform.SetParent(Root.Transform, false);
        var group = root.AddComponent<UnitDataHandler>();
        group.unitID = u.Id;
        group.unitCurrentGeneration = generation;
        group.thisUnitDefination = u.Sheet;
        var drag = root.AddComponent<BoxCollider>();
        drag.Center = new Vector3(0f, 0.5f, 0f);
        drag.Size = new Vector3(lib.Settings.CellSize * 0.9f, 1f, lib.Settings.CellSize * 0.9f);
        drag.IsTrigger = true;
        var ray = new GameObject("RaycastPoint");
        ray.Transform.SetParent(root.Transform, false);
        ray.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var merge = root.AddComponent<MergeHandler>();
        merge.raycastPosition = ray.Transform;
        // the fighters are most of the work of a group, and a start needs the groups of a few cells
        // only: each group gets them the first time it is cloned or asked for
        DeferredTemplates.Defer(root, r => FillGroup(r.GetComponent<UnitDataHandler>()!, u, entry, generation));
        return root;
    }

    private void FillGroup(UnitDataHandler group, UnitSpec u, mergeGen entry, int generation)
    {
        int count = (int)u.Sheet.numOfPlayerIncrementPerGeneration[generation];
        float grow = 1f + 0.08f * generation; // later generations look a little mightier
        var spots = Formation(count, lib.Settings.CellSize * 0.8f);
        for (int i = 0; i < count; i++)
        {
            var fighter = BuildFighter(u.Id + "_" + i, u.Id, u.Parts, generation, entry.playerMat, u.Scale * grow / MathF.Sqrt(MathF.Max(1, count)) * 1.2f, u.Flying);
            FitFighterCombat(fighter, u, null);
            FitWeapon(fighter, u);
            fighter.Transform.SetParent(group.Transform, false);
            fighter.Transform.LocalPosition = new Vector3(spots[i].X, 0f, spots[i].Y);
            var cv = fighter.GetComponent<CommonView>()!;
            cv.thisUnitData = group;
            group.unitPlayerList.Add(cv);
        }
    }

    /// <summary>Spots for <paramref name="count"/> fighters inside one cell, centred.</summary>
    internal static Vector2[] Formation(int count, float span)
    {
        var r = new Vector2[count];
        if (count == 1) return r;
        int cols = (int)MathF.Ceiling(MathF.Sqrt(count));
        int rows = (int)MathF.Ceiling(count / (float)cols);
        float step = span / cols;
        for (int i = 0; i < count; i++)
        {
            int row = i / cols, col = i % cols;
            int inRow = Math.Min(cols, count - row * cols);
            float x = (col - (inRow - 1) / 2f) * step;
            float z = ((rows - 1) / 2f - row) * step;
            r[i] = new Vector2(x, z);
        }
        return r;
    }

    /// <summary>
    /// A fighter of the model <paramref name="modelId"/> at <paramref name="generation"/>: one node
    /// for each part that shows at that generation, with the part's details merged into its mesh.
    /// </summary>
    private GameObject BuildFighter(string name, string modelId, List<PartSpec> parts, int generation, List<Material> mats, float scale, bool flying)
    {
        var f = new GameObject(name);
        var cv = f.AddComponent<CommonView>();
        f.AddComponent<HealthHandler>();
        f.AddComponent<ScoreHandler>();
        f.AddComponent<PlayerView>();
        var attack = f.AddComponent<AttackHandler>();
        var body = f.AddComponent<BoxCollider>();
        body.Center = new Vector3(0f, (flying ? 1.5f : 0.5f) * scale, 0f);
        body.Size = new Vector3(0.5f, 1f, 0.5f) * scale;
        var rb = f.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var agent = f.AddComponent<NavMeshAgent>();
        agent.Radius = 0.25f * scale;
        agent.Enabled = false;

        var model = new GameObject("Model");
        model.Transform.SetParent(f.Transform, false);
        model.Transform.LocalScale = new Vector3(scale);
        cv.anim = model.AddComponent<Engine.Animation.Animator>();
        model.AddComponent<AnimationTrigger>();
        cv.attackPoint = new GameObject("AttackPoint").Transform;
        cv.attackPoint.SetParent(f.Transform, false);
        cv.attackPoint.LocalPosition = new Vector3(0f, (flying ? 1.5f : 0.55f) * scale, 0f);

        foreach (var p in parts)
        {
            if (p.IsDetail || p.From > generation) continue;
            var part = new GameObject(p.Name);
            part.Transform.SetParent(model.Transform, false);
            part.Transform.LocalPosition = p.At;
            part.Transform.LocalRotation = Quat.Euler(p.Rotation);
            part.Transform.LocalScale = p.Size;
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = PartMesh(modelId, p, parts, generation);
            r.SharedMaterial = mats[p.ColorSlot];
            switch (p.Kind)
            {
                case PartKind.Body: cv.playerMesh.Add(r); break;
                case PartKind.Rigid: cv.nonHumanPlayerMeshList.Add(r); break;
                default: attack.weaponMeshList.Add(r); break;
            }
        }

        var shadow = new GameObject("Shadow");
        shadow.Transform.SetParent(f.Transform, false);
        shadow.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        shadow.Transform.LocalScale = new Vector3(0.7f * scale, 1f, 0.7f * scale);
        var sr = shadow.AddComponent<MeshRenderer>();
        sr.Mesh = Quad;
        sr.SharedMaterial = ShadowMaterial;
        cv.shadowProjector = shadow.Transform;
        return f;
    }

    // ---- heroes ---------------------------------------------------------------------------------

    private MainPlayerInfo BuildHero(HeroSpec h)
    {
        var mats = h.Colors.ConvertAll(Toon);
        var root = BuildFighter(h.Id, h.Id, h.Parts, 0, mats, h.Scale, false);
        root.Name = h.Id;
        root.Transform.SetParent(Root.Transform, false);
        var cv = root.GetComponent<CommonView>()!;
        cv.isThisPlayerSelf = true;
        FitFighterCombat(root, null, h);
        FitHero(root, h);
        var group = root.AddComponent<UnitDataHandler>();
        group.unitID = UnitDataHandler.HeroUnitId;
        group.thisUnitDefination = h.Sheet;
        group.unitPlayerList.Add(cv);
        cv.thisUnitData = group;
        return new MainPlayerInfo
        {
            cardName = h.Card,
            ID = h.Id,
            icon = Icons.Unit(h.Colors[0], h.Colors.Count > 1 ? h.Colors[1] : h.Colors[0]),
            thisHeroDefination = h.Sheet,
            playerObj = root,
        };
    }

    // ---- levels ---------------------------------------------------------------------------------

    // A battle plays one level of the forty: each level's cells and enemy formation are made the
    // first time the level is cloned, not while the game starts.
    private Level BuildLevel(int index, LevelSpec spec)
    {
        var root = new GameObject($"Level_{index}");
        root.Transform.SetParent(Root.Transform, false);
        DeferredTemplates.Defer(root, r => FillLevel(r, spec));
        return new Level
        {
            level = root,
            environmentIndx = spec.Environment,
            rewardId = spec.RewardId,
            rewardAmount = spec.RewardAmount,
        };
    }

    private void FillLevel(GameObject root, LevelSpec spec)
    {
        var s = lib.Settings;
        var view = root.AddComponent<LevelView>();

        var holder = new GameObject("GridHolder");
        holder.Transform.SetParent(root.Transform, false);
        view.gridHolder = holder;
        for (int c = 0; c < LevelController.CellCount; c++) view.gridList.Add(BuildCell(c, holder.Transform, s));

        var enemies = new GameObject("Enemies");
        enemies.Transform.SetParent(root.Transform, false);
        foreach (var p in spec.Enemies)
        {
            var entry = Catalogue.Find(e => e.unitID == p.UnitId)!;
            var template = entry.unitTireList[0].unityGenList[p.Generation];
            var group = EngineObject.Instantiate(template, enemies.Transform);
            group.Name = $"{p.UnitId}_G{p.Generation}@{p.Cell}";
            var pos = s.EnemyCell(p.Cell);
            group.Transform.LocalPosition = pos;
            var handler = group.GetComponent<UnitDataHandler>()!;
            var merge = group.GetComponent<MergeHandler>();
            if (merge) merge.isThisMergeable = false;
            view.opponentUnitDataList.Add(handler);
        }
    }

    private GridView BuildCell(int index, Transform parent, GameSettings s)
    {
        var cellObj = new GameObject($"Cell_{index}");
        cellObj.Layer = GameLayers.Grid;
        cellObj.Transform.SetParent(parent, false);
        cellObj.Transform.LocalPosition = s.PlayerCell(index);
        var cell = cellObj.AddComponent<GridView>();
        cell.quadID = index;
        cell.unlockMat = Cells.Unlocked;
        cell.lockMat = Cells.Locked;
        cell.standingMat = Cells.Standing;
        cell.selectedMat = Cells.Selected;
        cell.borderMatLock = Cells.BorderLocked;
        cell.borderMatUnlock = Cells.BorderUnlocked;
        var col = cellObj.AddComponent<BoxCollider>();
        col.Center = new Vector3(0f, -0.05f, 0f);
        col.Size = new Vector3(s.CellSize, 0.1f, s.CellSize);
        col.IsTrigger = true;

        var border = new GameObject("Border");
        border.Transform.SetParent(cellObj.Transform, false);
        border.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
        border.Transform.LocalScale = new Vector3(s.CellSize * 0.96f, 1f, s.CellSize * 0.96f);
        cell.borderMesh = border.AddComponent<MeshRenderer>();
        cell.borderMesh.Mesh = Quad;

        var surface = new GameObject("Surface");
        surface.Transform.SetParent(cellObj.Transform, false);
        surface.Transform.LocalPosition = new Vector3(0f, 0.015f, 0f);
        surface.Transform.LocalScale = new Vector3(s.CellSize * 0.84f, 1f, s.CellSize * 0.84f);
        cell.statusMesh = surface.AddComponent<MeshRenderer>();
        cell.statusMesh.Mesh = Quad;

        cell.sugessionLit = Marker("Suggestion", cellObj.Transform, Cells.Suggestion, s.CellSize * 0.9f, 0.02f);
        cell.mergeSelectedObj = Marker("MergeMarker", cellObj.Transform, Cells.MergeMarker, s.CellSize * 0.6f, 0.025f);
        cell.newSpawnParticle = Effects.SpawnPuff(cellObj.Transform);
        cell.mergeParticle = Effects.MergeBurst(cellObj.Transform);
        return cell;
    }

    private GameObject Marker(string name, Transform parent, Material mat, float size, float y)
    {
        var m = new GameObject(name);
        m.Transform.SetParent(parent, false);
        m.Transform.LocalPosition = new Vector3(0f, y, 0f);
        m.Transform.LocalScale = new Vector3(size, 1f, size);
        var r = m.AddComponent<MeshRenderer>();
        r.Mesh = Quad;
        r.SharedMaterial = mat;
        return m;
    }
}

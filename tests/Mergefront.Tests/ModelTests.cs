/*
 * Walks the built templates of units, heroes and environments and holds their node trees, meshes,
 * clips and colours against the loaded content. Most tests share one lazily built fixture, and the
 * theories over UnitIds repeat their checks for each unit. The first-clone test builds its own
 * fixture, since it needs a group that has not been filled yet. The recipe test needs no scene: it
 * loads a damaged copy of the content folder. Two tree walks serve the rest: Model gathers a
 * fighter's meshes in a fixed order, and Deep finds a node by name at any depth.
 */
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Content;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Scene;

namespace Mergefront.Tests;

/// <summary>
/// The fighters' models as the templates build them: the nodes the weapon handlers, the drops and
/// the clips find by name, few merged meshes a fighter, both sides' colours and the trim a merge earns.
/// </summary>
[Collection("game")]
public sealed class ModelTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the fixture is static to be built
    /// once. A test that changed it would be seen by the others.
    /// </summary>
    private static readonly Lazy<GameFixture> Game = new(() => new GameFixture());

    /// <summary>
    /// The content is loaded directly rather than through Game, so listing the cases does not build
    /// a whole scene.
    /// </summary>
    public static TheoryData<string> UnitIds()
    {
        var d = new TheoryData<string>();
        foreach (var u in GameSetup.LoadContent().Units) d.Add(u.Id);
        return d;
    }

    /// <summary>
    /// A start builds the fighters only of the groups it places; any other group gets its fighters
    /// the first time it is cloned, as many as its generation fields, the same in every clone.
    /// </summary>
    [Fact]
    public void AGroupGetsItsFightersOnItsFirstCloneAndOnlyThen()
    {
        // In the shared fixture another test may already have asked for this group and filled it.
        var g = new GameFixture();
        var entry = g.Templates.Catalogue.Single(e => e.unitID == "Velociraptor");
        var template = entry.unitTireList[0].unityGenList[5];
        // The test rests on a group the start does not place; if this one were ever placed at the
        // start, it would fail here.
        Assert.True(DeferredTemplates.IsPending(template));
        Assert.Empty(template.GetComponent<UnitDataHandler>()!.unitPlayerList);

        // The first clone must fill the template itself, which is why the template is counted
        // along with both clones below.
        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);
        // The generation indexes this list, so entry 5 belongs to the group taken from
        // unityGenList[5].
        int fielded = (int)entry.unitDefination.numOfPlayerIncrementPerGeneration[5];
        Assert.False(DeferredTemplates.IsPending(template));
        foreach (var group in new[] { template, first, second })
        {
            var fighters = group.GetComponent<UnitDataHandler>()!.unitPlayerList;
            Assert.Equal(fielded, fighters.Count);
            // In each clone the fighters must point to their own group's handler; a link left on
            // the template would tie them to the wrong group.
            Assert.All(fighters, cv => Assert.Same(group.GetComponent<UnitDataHandler>(), cv.thisUnitData));
        }
    }

    /// <summary>The nodes under a fighter's model that its handler works through, by kind of attack.</summary>
    private static IEnumerable<string> HandlerNodes(UnitSpec u)
    {
        switch (u.Attack)
        {
            // These vehicles aim a turret apart from the hull, so they need it as well as the
            // place their shot leaves from.
            case AttackType.tank or AttackType.MamothTank or AttackType.missileTank or AttackType.jeep:
                yield return "Turret";
                yield return "BulletHolder";
                break;
            // These kinds need no bullet node.
            case AttackType.swordMan or AttackType.spearMan or AttackType.giant or AttackType.spearmanOnHorse
                or AttackType.triceratops or AttackType.velociraptor or AttackType.trex:
                break;
            // Any attack kind not named above is expected to shoot, so a new close-combat kind
            // must be added to the case before this one.
            default:
                yield return "BulletHolder";
                break;
        }
        // Each break leaves only the switch, so these nodes come on top of the earlier ones: a
        // fighterJet yields BulletHolder and then EngineFlame.
        if (u.Attack is AttackType.fighterJet or AttackType.helecopter) yield return "EngineFlame";
        if (FighterAnimation.IsRider(u.Attack)) yield return FighterAnimation.MountNode;
    }

    [Theory]
    [MemberData(nameof(UnitIds))]
    public void EveryGenerationKeepsTheNodesItsHandlerDropsAndClipsNeed(string unitId)
    {
        var game = Game.Value;
        var spec = game.Content.Unit(unitId)!;
        for (int g = 0; g < UnitDefination.Generations; g++)
        {
            var group = game.Catalogue.GetTemplate(unitId, g)!;
            var fighters = group.GetComponent<UnitDataHandler>()!.unitPlayerList;
            Assert.NotEmpty(fighters);
            foreach (var cv in fighters)
            {
                var f = cv.Transform;
                // One case covers all generations and fighters of a unit, so each message carries
                // this label to tell which one failed.
                string where = $"{unitId} G{g} {f.Name}";
                // fliers carry the model on their flight node, which the take-off lifts and leans
                var holder = spec.Flying ? f.Find("Flight") : f;
                Assert.True(holder is not null, $"{where}: no flight node");
                var model = holder.Find(FighterAnimation.ModelNode);
                Assert.True(model is not null, $"{where}: no model node");
                // Clip curves name their nodes by paths from the animator's node, so the animator
                // has to sit on the model node itself.
                Assert.Same(model, cv.anim!.Transform);
                foreach (var name in new[] { "AttackPoint", "Shadow", FighterAnimation.HealthBarNode })
                    Assert.True(f.Find(name) is not null, $"{where}: no {name}");
                // Handler nodes may hang below a turret or another part, so they are searched at
                // any depth.
                foreach (var name in HandlerNodes(spec))
                    Assert.True(Deep(model!, name) is not null, $"{where}: no {name} under the model");

                // every part showing at this generation is a node of its own; details are merged, not nodes
                foreach (var p in spec.Parts)
                {
                    var node = Deep(model!, p.Name);
                    bool shows = !p.IsDetail && p.From <= g;
                    // The check works both ways. A part with From 2 must be absent at generations
                    // 0 and 1 and present from 2 on, while a detail must not be found as a node at
                    // any generation.
                    Assert.True(shows == (node is not null), $"{where}: part {p.Name} {(shows ? "missing" : "should not be a node")}");
                    // The part is rightly absent here, so there is nothing more to check on it.
                    if (node is null) continue;
                    var r = node.GetComponent<MeshRenderer>();
                    Assert.NotNull(r);
                    // Each kind of part is registered in a different list, and the last arm takes
                    // the weapons. A part missing from its list would not be reached by code that
                    // works through that list.
                    var list = p.Kind switch
                    {
                        PartKind.Body => cv.playerMesh,
                        PartKind.Rigid => cv.nonHumanPlayerMeshList,
                        _ => cv.GetComponent<AttackHandler>()!.weaponMeshList,
                    };
                    Assert.Contains(r, list);
                    // a weapon falls free at death: it carries its resting body and collider
                    if (p.Kind == PartKind.Weapon)
                    {
                        Assert.NotNull(node.GetComponent<Rigidbody>());
                        Assert.NotNull(node.GetComponent<Collider>());
                    }
                    // a rider's mount carries every breaking part, so it runs and falls with its own clips
                    if (FighterAnimation.IsRider(spec.Attack) && p.Kind == PartKind.Rigid)
                        Assert.Equal(FighterAnimation.MountNode, node.Parent!.Name);
                }

                // every clip moves the animator's own node, and each state has its clip
                foreach (var state in cv.anim.Controller!.States)
                {
                    Assert.True(state.Clip is not null, $"{where}: state {state.Name} has no clip");
                    // An empty path means the animator's own node and needs no lookup; any other
                    // path must resolve below the model, or the curve would move nothing.
                    foreach (var curve in state.Clip.Curves)
                        Assert.True(curve.Path.Length == 0 || model.Find(curve.Path) is not null, $"{where}: clip {state.Clip.Name} moves a missing {curve.Path}");
                }
                // The loop above checks only the states that exist, so the four required ones are
                // looked for by name.
                foreach (var clip in new[] { FighterAnimation.Run, FighterAnimation.Shoot, FighterAnimation.Die, FighterAnimation.Win })
                    Assert.Contains(cv.anim.Controller.States, s => s.Name == clip);
            }
        }
    }

    [Theory]
    [MemberData(nameof(UnitIds))]
    public void FightersOfAGenerationShareFewMergedMeshesAndAMergeAddsTrim(string unitId)
    {
        var game = Game.Value;
        var gens = Enumerable.Range(0, UnitDefination.Generations).Select(g => game.Catalogue.GetTemplate(unitId, g)!).ToList();
        // The vertices are summed over all of the model's meshes, so the figure does not depend on
        // how the parts were merged.
        int Vertices(CommonView cv) => Model(cv).Sum(r => r.Mesh!.VertexCount);

        for (int g = 0; g < gens.Count; g++)
        {
            var fighters = gens[g].GetComponent<UnitDataHandler>()!.unitPlayerList;
            var first = Model(fighters[0]);
            // a handful of draws a fighter, whatever the number of primitives in its recipe
            Assert.InRange(first.Count, 1, 12);
            // Both lists come from the same walk order, so they match only if each fighter carries
            // the same mesh in the same place as the first.
            foreach (var cv in fighters.Skip(1))
                Assert.Equal(first.Select(r => r.Mesh), Model(cv).Select(r => r.Mesh));
        }
        // the top generation shows more than the first: its trim, and a bigger model
        var g0 = gens[0].GetComponent<UnitDataHandler>()!.unitPlayerList[0];
        var g5 = gens[^1].GetComponent<UnitDataHandler>()!.unitPlayerList[0];
        Assert.True(Vertices(g5) > Vertices(g0), $"{unitId}: generation 5 shows nothing more than generation 0");
        // Fighters of a larger group may be smaller, so the bound shrinks with the square root of
        // their number. With 4 fighters the factor is 0.5, and each must be more than half the
        // scale of a generation 0 fighter; a single one must be larger outright.
        Assert.True(g5.anim!.Transform.LocalScale.X > g0.anim!.Transform.LocalScale.X * Math.Sqrt(1.0 / gens[^1].GetComponent<UnitDataHandler>()!.unitPlayerList.Count));
    }

    [Theory]
    [MemberData(nameof(UnitIds))]
    public void ThePlayersSideIsBlueAndTheEnemysRed(string unitId)
    {
        var spec = Game.Value.Content.Unit(unitId)!;
        var mine = spec.PlayerColors[0];
        var theirs = spec.EnemyColors[0];
        // The margin of 0.2 keeps greys and near-purples from passing as blue, and the next check
        // does the same for red.
        Assert.True(mine.B > mine.R + 0.2f, $"{unitId}: the player's colour {mine} is not blue");
        Assert.True(theirs.R > theirs.B + 0.2f, $"{unitId}: the enemy's colour {theirs} is not red");
        // every part in the team colour shows it: some node of each type wears slot 0
        Assert.Contains(spec.Parts, p => !p.IsDetail && p.ColorSlot == 0);
    }

    /// <summary>
    /// Each row breaks one rule of the recipe. The text to find must match units.yaml character for
    /// character, spaces included, so editing those recipes can mean editing these rows.
    /// </summary>
    public static TheoryData<string, string, string, string> RecipeBreakages => new()
    {
        // text to find in units.yaml, replacement, key named, problem
        { "{name: legR, shape: box,", "{name: legR, shape: box, color: 1,", "color", "takes the colour of 'legs'" },
        { "{name: legR, shape: box,", "{name: legR, shape: box, kind: weapon,", "kind", "is of the kind of 'legs'" },
        { "on: legs}", "on: wings}", "on", "no part 'wings' above" },
        { "{name: legR, shape: box, size: [0.12, 0.34, 0.14], at: [0.075, 0.17, 0], on: legs}", "{name: legs, shape: box, size: [0.12, 0.34, 0.14], at: [0.075, 0.17, 0], on: legs}", "name", "appears twice" },
        { "{name: sword, shape: box, size: [0.05, 0.05, 0.5], at: [0.22, 0.5, 0.22], color: 3, kind: weapon}", "{name: sword, shape: box, size: [0.05, 0.05, 0.5], at: [0.22, 0.5, 0.22], color: 3, kind: weapon, from: 2}", "from", "only body parts and details" },
        { "on: trim, from: 3}", "on: trim, from: 1}", "from", "shows only from generation 2" },
        { "on: legs, shade: 0.55}", "on: legs, shade: 9}", "shade", "at most 4" },
    };

    [Theory]
    [MemberData(nameof(RecipeBreakages))]
    public void ABrokenRecipeStopsWithLineAndKey(string find, string replace, string key, string problem)
    {
        // The damage is done to a copy in a temporary folder, so the real content stays whole for
        // the other tests.
        var dir = Directory.CreateTempSubdirectory("mergefront-models-");
        try
        {
            // The loader is given a folder, so all the content files go along with the one to be
            // broken.
            foreach (var f in Directory.GetFiles(ContentLoader.DefaultFolder, "*.yaml"))
                File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
            var path = Path.Combine(dir.FullName, ContentLoader.UnitsFile);
            var text = File.ReadAllText(path);
            // The first match is the one replaced, even when several recipes share the same text.
            int at = text.IndexOf(find, StringComparison.Ordinal);
            Assert.True(at >= 0, "fixture text not found");
            int line = text[..at].Count(c => c == '\n') + 1;
            File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);

            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(dir.FullName));
            Assert.Equal(ContentLoader.UnitsFile, e.File);
            // Only the end of the key is compared, because the reported key may carry the path to
            // it in front.
            Assert.EndsWith(key, e.Key);
            Assert.Contains(problem, e.Message);
            Assert.Equal(line, e.Line);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void HeroesKeepTheirHeldWeaponAndClips()
    {
        var game = Game.Value;
        foreach (var hero in game.Templates.Heroes)
        {
            var cv = hero.playerObj.GetComponent<CommonView>()!;
            var model = hero.playerObj.Transform.Find(FighterAnimation.ModelNode);
            Assert.NotNull(model);
            var attack = cv.GetComponent<AttackHandler>()!;
            Assert.NotEmpty(attack.weaponMeshList);
            // The hero's weapon is taken as the first in the list; the check above makes that
            // index valid.
            Assert.NotNull(attack.weaponMeshList[0].GetComponent<Collider>());
            // Heroes are held to the same limit of 12 meshes as the units.
            Assert.InRange(Model(cv).Count, 1, 12);
            foreach (var clip in new[] { FighterAnimation.Run, FighterAnimation.Shoot, FighterAnimation.Die, FighterAnimation.Win })
                Assert.Contains(cv.anim!.Controller!.States, s => s.Name == clip);
        }
    }

    [Fact]
    public void EveryEnvironmentIsDressedAndNoPropStandsOnTheField()
    {
        var game = Game.Value;
        // Inactive objects are included so that environments that are switched off are counted and
        // checked too.
        var looks = game.World.FindObjectsOfType<EnvironmentLook>(includeInactive: true);
        Assert.Equal(game.Content.Environments.Count, looks.Count);
        foreach (var look in looks)
        {
            var env = look.Transform;
            var props = env.Find("Props")?.GetComponent<MeshRenderer>();
            Assert.True(props?.Mesh is not null, $"{env.Name} has no props");
            Assert.True(props.Mesh.VertexCount > 1000, $"{env.Name} is hardly dressed");
            foreach (var name in new[] { "Props", "Glow" })
            {
                var r = env.Find(name)?.GetComponent<MeshRenderer>();
                // Props were demanded above, so this skip matters only for Glow, which an
                // environment may lack.
                if (r?.Mesh is null) continue;
                // Vertices are stored in the node's own space, while the field's limits are in
                // world units.
                var toWorld = r.Transform.LocalToWorld;
                foreach (var v in r.Mesh.Vertices)
                {
                    var w = System.Numerics.Vector3.Transform(v, toWorld);
                    // FieldFar is the lower Z limit and FieldNear the upper. The comparisons are
                    // strict, so a vertex exactly on an edge counts as off the field.
                    bool onField = MathF.Abs(w.X) < EnvironmentBuilder.FieldHalfWidth && w.Z > EnvironmentBuilder.FieldFar && w.Z < EnvironmentBuilder.FieldNear;
                    Assert.False(onField, $"{env.Name}: a {name} vertex stands on the field at {w}");
                }
            }
            // the ground is not one flat colour
            var ground = env.Find("Ground")!.GetComponent<MeshRenderer>()!.Mesh!;
            Assert.NotNull(ground.Colors);
            // Red alone is compared: the brightest and darkest vertices must differ by more than
            // 0.03.
            Assert.True(ground.Colors.Max(c => c.R) - ground.Colors.Min(c => c.R) > 0.03f, $"{env.Name}: the ground does not vary");
        }
    }

    /// <summary>The mesh renderers of the fighter's model (not its shadow or bar).</summary>
    private static List<MeshRenderer> Model(CommonView cv)
    {
        // Nodes are added parent first and then child by child, so fighters built alike give lists
        // that can be compared item by item.
        var r = new List<MeshRenderer>();
        void Walk(Transform t)
        {
            var mr = t.GetComponent<MeshRenderer>();
            // A node without a mesh is left out, but its children are still visited.
            if (mr is not null && mr.Mesh is not null && t.Name != "BulletHolder") r.Add(mr);
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                if (c.Name == "BulletHolder") continue; // the seated projectile is the handler's, not the model's
                Walk(c);
            }
        }
        // The walk starts at the animator's node; the shadow and the health bar hang outside it
        // and are not met.
        Walk(cv.anim!.Transform);
        return r;
    }

    /// <summary>
    /// Searches depth first and returns the first match, or null if there is none. The starting
    /// node itself is not tested. If a name occurs twice, an earlier branch wins even when its
    /// match lies deeper.
    /// </summary>
    private static Transform? Deep(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Name == name) return c;
            var d = Deep(c, name);
            if (d is not null) return d;
        }
        return null;
    }
}

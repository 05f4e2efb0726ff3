/*
 * Checks who owns a renderer's materials and what makes two materials batch together. Reading
 * Material or Materials on a renderer swaps a shared slot for a private copy, while SharedMaterial
 * shows the slot as it is, so the tests choose between them with care. DeathFade is the common
 * workload: it changes one renderer's copy, partly at once and partly by tweens that need the
 * fixture's loop to run. The tests then compare the other holders of the material, or the Key
 * values, to see what the change reached. The remaining tests cover property storage, copying and
 * the end of a tween with its owner.
 */
using System.Numerics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Tweens;

namespace Mergefront.Engine.Tests.Rendering;

public class MaterialTests
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The game's death fade on one renderer's own material.</summary>
    private static void DeathFade(MeshRenderer r, float duration)
    {
        // This read gives the renderer its own copy if it has none yet. Going through
        // SharedMaterial instead would fade every renderer that uses the asset.
        var m = r.Material!;
        // The two tweens only move when the loop runs, while all the sets below act at once. A
        // material in mid-fade therefore already has its bands off and its dim colour grey.
        m.DoFloat(Material.TextureImpactName, 0f, duration, r);
        m.DoColor(Material.BaseColorName, Grey, duration, r);
        m.SetFloat(Material.CelExtraName, 0f);
        m.SetFloat(Material.SpecularName, 0f);
        m.DisableKeyword(Material.CelExtraName);
        m.DisableKeyword(Material.SpecularName);
        m.SetColor(Material.ColorDimExtraName, Grey);
        m.SetColor(Material.FlatSpecularColorName, Grey);
    }

    [Fact]
    public void Reading_a_renderers_material_twice_gives_one_copy_and_leaves_the_shared_one_alone()
    {
        var f = new RenderFixture();
        var shared = new Material(ShaderKind.Toon) { Color = Color.Red };
        var second = new Material(ShaderKind.Unlit) { Color = Color.Blue };
        var r = RenderFixture.AddRenderer(new GameObject("unit").Transform, "body", MeshFactory.Box(Vector3.One), shared, second);

        var own = r.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.Material);
        Assert.Same(own, r.SharedMaterial); // slot 0 now holds the copy
        // Ownership is kept per slot: reading Material copied slot 0 and left slot 1 shared.
        Assert.True(r.HasOwnMaterial(0));
        Assert.False(r.HasOwnMaterial(1));

        own.Color = Color.Green;
        own.SetFloat(Material.CelExtraName, 0f);
        Assert.Equal(Color.Red, shared.Color);
        // The shared material still has the 1 that a Toon material starts with, so the 0 went to
        // the copy alone.
        Assert.Equal(1f, shared.GetFloat(Material.CelExtraName));

        // Materials copies the slots still shared and keeps the copy already made
        var all = r.Materials;
        Assert.Same(own, all[0]);
        Assert.NotSame(second, all[1]);
        // A second read must return the same copy. A fresh one per read would lose whatever was
        // set through the first.
        Assert.Same(all[1], r.Materials[1]);
        Assert.Equal(Color.Blue, all[1]!.Color);

        // giving the renderer shared slots again drops its copies
        r.SharedMaterials = new Material?[] { shared };
        Assert.Same(shared, r.SharedMaterial);
        Assert.False(r.HasOwnMaterial(0));
        // The old copy is not brought back: this read makes a new one from the shared material now
        // in slot 0.
        Assert.NotSame(own, r.Material);
    }

    [Fact]
    public void One_fighters_death_fade_never_greys_its_neighbours()
    {
        var f = new RenderFixture();
        var team = new Material(ShaderKind.Toon, "team") { Color = Color.Red };
        // The highlight starts switched off, so it is turned on here to give the fade a keyword to
        // disable. Otherwise the later check that the team material keeps it would prove nothing.
        team.EnableKeyword(Material.SpecularName);
        team.SetFloat(Material.SpecularName, 1f);
        var template = new GameObject("fighter");
        var body = RenderFixture.AddRenderer(template.Transform, "body", MeshFactory.Box(Vector3.One), team);
        RenderFixture.AddRenderer(template.Transform, "head", MeshFactory.Sphere(0.5f), team);

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        // Index 0 is the body, which was added to the template before the head.
        var aBody = a.GetComponentsInChildren<MeshRenderer>()[0];
        var bBody = b.GetComponentsInChildren<MeshRenderer>()[0];
        // Read through SharedMaterial on purpose, since Material would make the copy whose absence
        // is being checked.
        Assert.Same(team, aBody.SharedMaterial); // clones share the asset until they need their own
        Assert.Same(team, bBody.SharedMaterial);

        DeathFade(aBody, 0.4f);
        // Runs 0.5 s for a 0.4 s fade, so the base colour has reached its end value before it is
        // compared.
        f.Loop.RunSeconds(0.5f);

        Near.Equal(Grey, aBody.Material!.Color);
        Assert.False(aBody.Material.IsKeywordEnabled(Material.CelExtraName));
        Assert.Equal(Color.Red, team.Color);
        Assert.Same(team, bBody.SharedMaterial);
        Assert.Same(team, body.SharedMaterial);
        Assert.True(team.IsKeywordEnabled(Material.CelExtraName) && team.IsKeywordEnabled(Material.SpecularName));

        // a template that already has its own copy: a clone gets a copy of that copy, never the copy itself
        var tint = body.Material!;
        tint.Color = Color.Yellow;
        var c = EngineObject.Instantiate(template);
        var cBody = c.GetComponentsInChildren<MeshRenderer>()[0];
        Assert.NotSame(tint, cBody.SharedMaterial);
        // The clone counts as owner of its copy from the start, so the Material read inside
        // DeathFade returns that copy and makes no further one.
        Assert.True(cBody.HasOwnMaterial(0));
        Assert.Equal(Color.Yellow, cBody.SharedMaterial!.Color);
        DeathFade(cBody, 0.2f);
        // Set on the template's copy after cloning. The clone must not have it, which shows that
        // the separation holds in both directions.
        tint.SetFloat(Material.RingName, 3f);
        f.Loop.RunSeconds(0.3f);
        Assert.Equal(Color.Yellow, tint.Color);
        // The keyword came from the team material through the copy, and the clone's fade disabled
        // it only on the clone.
        Assert.True(tint.IsKeywordEnabled(Material.SpecularName));
        Assert.False(cBody.SharedMaterial.HasFloat(Material.RingName));
    }

    [Fact]
    public void A_clone_made_switched_off_still_never_holds_the_templates_copy()
    {
        var f = new RenderFixture();
        var template = new GameObject("fighter");
        var body = RenderFixture.AddRenderer(template.Transform, "body", MeshFactory.Box(Vector3.One), new Material(ShaderKind.Toon));
        var own = body.Material!;
        // The template is switched off only while it is cloned, so the clone starts inactive and
        // stays so. The copy must be made by cloning itself, not by something that waits for the
        // clone to become active.
        template.SetActive(false);
        var clone = EngineObject.Instantiate(template);
        template.SetActive(true);
        // Without includeInactive the search would skip the switched-off clone and the index would
        // fail.
        var cBody = clone.GetComponentsInChildren<MeshRenderer>(includeInactive: true)[0];

        Assert.NotSame(own, cBody.SharedMaterial);
        cBody.Material!.Color = Color.Blue;
        // White is the colour the template's copy has had since it was made. A shared instance
        // would read blue here.
        Assert.Equal(Color.White, own.Color);
    }

    [Fact]
    public void The_death_fade_leaves_a_grey_flat_surface_that_batches_with_other_faded_ones()
    {
        var f = new RenderFixture();
        var red = new Material(ShaderKind.Toon) { Color = Color.Red };
        var blue = new Material(ShaderKind.Toon) { Color = Color.Blue };
        foreach (var m0 in new[] { red, blue })
        {
            // Float and keyword are both needed for the highlight to show, so both are set to give
            // the fade a visible band to remove.
            m0.EnableKeyword(Material.SpecularName);
            m0.SetFloat(Material.SpecularName, 1f);
        }
        var root = new GameObject("army").Transform;
        var a = RenderFixture.AddRenderer(root, "a", MeshFactory.Box(Vector3.One), red);
        var b = RenderFixture.AddRenderer(root, "b", MeshFactory.Box(Vector3.One), blue);

        // only the base colour differs: one batch, each instance with its colour
        Assert.Equal(red.Key, blue.Key);
        // Both bands must show before the fade; the zeros checked afterwards would mean little
        // otherwise.
        Assert.True(red.Key.CelExtra > 0f && red.Key.SpecularWeight > 0f);

        DeathFade(a, 0.4f);
        f.Loop.RunSeconds(0.1f); // half way through the fade: the tweened weight of an absent picture must not split batches
        DeathFade(b, 0.4f);
        f.Loop.RunSeconds(0.05f);
        // Here a is 0.15 s into its fade and b only 0.05 s, so their tweened values differ. Equal
        // keys show that neither the base colour nor the texture weight without a picture counts.
        var ka = a.Material!.Key;
        Assert.Equal(0f, ka.CelExtra);
        Assert.Equal(0f, ka.SpecularWeight);
        // The base colour is still on its way to grey at this time, so Tint must come from a
        // colour that DeathFade sets at once.
        Assert.Equal(Grey.ToVector4(), ka.Tint);
        Assert.Equal(ka, b.Material!.Key);
        // A faded unit leaves the batch of the unfaded ones, since its bands are gone and its tint
        // has changed.
        Assert.NotEqual(red.Key, ka);

        // a keyword alone switches its band off, whatever the float says
        var m = new Material(ShaderKind.Toon);
        Assert.Equal(1f, m.Key.CelExtra);
        Assert.Equal(0f, m.Key.SpecularWeight); // the highlight is off until asked for
        m.SetFloat(Material.SpecularName, 1f);
        // The float is 1 but the keyword is off, so the key holds 0. Only with both does the
        // weight reach the key, as the next two lines show.
        Assert.Equal(0f, m.Key.SpecularWeight);
        m.EnableKeyword(Material.SpecularName);
        Assert.Equal(1f, m.Key.SpecularWeight);
        m.DisableKeyword(Material.CelExtraName);
        Assert.Equal(0f, m.Key.CelExtra);
    }

    [Fact]
    public void The_ground_shadow_ring_and_a_picture_split_batches_only_when_they_show()
    {
        var plain = new Material(ShaderKind.GroundShadow);
        var target = plain.Copy();
        Assert.Equal(plain.Key, target.Key);
        target.SetFloat(Material.RingName, 2f);
        Assert.NotEqual(plain.Key, target.Key);
        // Back at 0 the keys match again: the key depends on the present values, not on whether
        // the ring was ever set.
        target.SetFloat(Material.RingName, 0f);
        Assert.Equal(plain.Key, target.Key);
        Assert.True(plain.Transparent);
        Assert.True(plain.RenderQueue > Material.TransparentQueue);

        var unlit = new Material(ShaderKind.Unlit);
        var other = unlit.Copy();
        other.SetFloat(Material.TextureImpactName, 0.3f);
        // With no picture to weigh, 0.3 against the default weight changes nothing on screen and
        // must not split the batch.
        Assert.Equal(unlit.Key, other.Key);
        var picture = new Texture2D(2, 2);
        other.MainTexture = picture;
        // Now the picture shows on one side only. The keys meet again only when picture and weight
        // both agree, as the steps below add them one at a time.
        Assert.NotEqual(unlit.Key, other.Key);
        unlit.MainTexture = picture;
        Assert.NotEqual(unlit.Key, other.Key); // same picture, different weight
        unlit.SetFloat(Material.TextureImpactName, 0.3f);
        Assert.Equal(unlit.Key, other.Key);
    }

    [Fact]
    public void Properties_read_back_and_copies_are_independent()
    {
        var m = new Material(ShaderKind.Toon, "skin");
        Assert.True(m.HasFloat(Material.TextureImpactName) && m.HasFloat(Material.CelExtraName) && m.HasFloat(Material.SpecularName));
        Assert.True(m.HasColor(Material.ColorDimExtraName) && m.HasColor(Material.FlatSpecularColorName));
        Assert.False(m.HasFloat("_Nope"));
        // A missing float reads as 0 and does not throw, so HasFloat is what tells an absent
        // property from one set to 0.
        Assert.Equal(0f, m.GetFloat("_Nope"));

        m.SetColor(Material.BaseColorName, Color.Green);
        // The Color property and the base colour name reach the same value, so a tween by name
        // also changes what Color returns.
        Assert.Equal(Color.Green, m.Color);
        m.SetFloat("_Wobble", 0.25f);
        m.EnableKeyword("_OUTLINE");
        // Taken just before a real change from green to red, so the rise in Version can only come
        // from that assignment.
        int v = m.Version;
        m.Color = Color.Red;
        Assert.True(m.Version > v);

        var c = m.Copy();
        Assert.Equal(ShaderKind.Toon, c.Kind);
        Assert.Equal(Color.Red, c.Color);
        Assert.Equal(0.25f, c.GetFloat("_Wobble"));
        Assert.True(c.IsKeywordEnabled("_OUTLINE"));
        // Each kind of state is changed on the copy, a float, a keyword and a colour, because
        // sharing any one of their stores would show up in m.
        c.SetFloat("_Wobble", 1f);
        c.DisableKeyword("_OUTLINE");
        c.Color = Color.Black;
        Assert.Equal(0.25f, m.GetFloat("_Wobble"));
        Assert.True(m.IsKeywordEnabled("_OUTLINE"));
        Assert.Equal(Color.Red, m.Color);
        Assert.Equal("skin (Instance)", c.Name);

        // names are matched by their letters, whoever built the string; a float, a colour and a
        // picture of one name are three properties
        string wobble = new("_Wobble".ToCharArray());
        // The string was built at run time and is a different object from the literal, so a lookup
        // by reference would miss it and return 0.
        Assert.Equal(0.25f, m.GetFloat(wobble));
        m.SetColor(wobble, Color.Blue);
        Assert.Equal(0.25f, m.GetFloat("_Wobble"));
        Assert.Equal(Color.Blue, m.GetColor("_Wobble"));
        Assert.False(m.HasTexture("_Wobble"));
        // switching one keyword off leaves the others on
        m.EnableKeyword("_RIM");
        m.DisableKeyword(new string("_OUTLINE".ToCharArray()));
        // CelExtraName was never enabled in this test: a Toon material starts with it on.
        Assert.Equal(new[] { Material.CelExtraName, "_RIM" }, m.EnabledKeywords);
    }

    [Fact]
    public void Material_tweens_die_with_their_owner()
    {
        var f = new RenderFixture();
        var m = new Material(ShaderKind.GroundShadow);
        var owner = new GameObject("shadow");
        m.DoFloat(Material.RingName, 2f, 1f, owner).SetEase(Ease.Linear);
        f.Loop.RunSeconds(0.5f);
        // The ring grows in a straight line from 0 to 2 over 1 s, so after 0.5 s it stands at 1.
        Near.Equal(1f, m.GetFloat(Material.RingName), 0.05f);
        EngineObject.Destroy(owner);
        // Longer than the 0.5 s the tween had left. Had it outlived its owner, the ring would now
        // read 2, but it stays at the value it had reached.
        f.Loop.RunSeconds(1f);
        Near.Equal(1f, m.GetFloat(Material.RingName), 0.05f);
    }
}

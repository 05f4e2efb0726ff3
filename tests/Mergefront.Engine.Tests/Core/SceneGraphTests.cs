/*
 * Checks the object tree of a world: names, tags and layers, active state, sibling order, local
 * and world poses, lookups, and what remains after destruction. Each test creates a Harness first,
 * and objects made afterwards join its world as roots until they are given a parent. The pose
 * tests share one convention: forward is +z, right is +x, up is +y, and a yaw of 90 degrees turns
 * +z to +x. Computed poses are compared through Approx because of float rounding, while object
 * identity and order are compared exactly.
 */
using System.Numerics;

namespace Mergefront.Engine.Tests.Core;

public class SceneGraphTests
{
    private sealed class Marker : Behaviour { }
    private sealed class Other : Behaviour { }
    /// <summary>
    /// Lets the lookups be tried with an interface, not only with a component class.
    /// </summary>
    private interface ITagged { }
    private sealed class Tagged : Behaviour, ITagged { }

    [Fact]
    public void Name_tag_and_layer()
    {
        using var h = new Harness();
        var go = new GameObject("hero");
        Assert.Equal("hero", go.Name);
        Assert.Equal("Untagged", go.Tag);
        go.Tag = "Player";
        Assert.True(go.CompareTag("Player"));
        // Clearing the tag brings back the default, so the property does not read as empty.
        go.Tag = "";
        Assert.Equal("Untagged", go.Tag);
        go.Name = "renamed";
        Assert.Equal("renamed", go.Transform.Name);

        // 0 and 31 are the two ends of the accepted range, and the values just outside them must
        // throw.
        go.Layer = 0;
        go.Layer = 31;
        Assert.Equal(31, go.Layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = -1);
        // A refused value leaves the earlier layer in place.
        Assert.Equal(31, go.Layer);
    }

    [Fact]
    public void Null_name_becomes_empty()
    {
        using var h = new Harness();
        var go = new GameObject(null!);
        Assert.Equal("", go.Name);
    }

    [Fact]
    public void Active_self_and_active_in_hierarchy()
    {
        using var h = new Harness();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        Assert.True(c.ActiveInHierarchy);

        // Only a's own flag changes; b and c keep theirs and are inactive through their ancestor.
        a.SetActive(false);
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        Assert.False(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);

        // With c's own flag off, switching a back on revives b but not c, so an object is active
        // only if it and its ancestors all are.
        c.SetActive(false);
        a.SetActive(true);
        Assert.True(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);
        c.SetActive(true);
        Assert.True(c.ActiveInHierarchy);

        // moving under an inactive parent switches off, moving out switches on
        var off = new GameObject("off");
        off.SetActive(false);
        c.Transform.SetParent(off.Transform);
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
        // Becoming a root removes the inactive ancestor, and c's own flag was never cleared.
        c.Transform.SetParent(null);
        Assert.True(c.ActiveInHierarchy);
    }

    [Fact]
    public void Children_keep_sibling_order_and_indices()
    {
        using var h = new Harness();
        var p = new GameObject("p").Transform;
        var k = Enumerable.Range(0, 4).Select(i => new GameObject("k" + i).Transform).ToArray();
        foreach (var t in k) t.SetParent(p);
        // Children are listed in the order in which they were attached.
        Assert.Equal(k, p.Children);
        Assert.Equal(4, p.ChildCount);
        Assert.Same(k[2], p.GetChild(2));
        Assert.Equal(2, k[2].GetSiblingIndex());

        k[0].SetAsLastSibling();
        Assert.Equal(new[] { k[1], k[2], k[3], k[0] }, p.Children);
        k[0].SetAsFirstSibling();
        Assert.Equal(k, p.Children);
        // Moves k3 from index 3 to 1 and shifts k1 and k2 up by one, without swapping places with
        // k1.
        k[3].SetSiblingIndex(1);
        Assert.Equal(new[] { k[0], k[3], k[1], k[2] }, p.Children);
        Assert.Equal(1, k[3].GetSiblingIndex());
        // An index past the end is clamped to the last place, 3 of 0 to 3, and does not throw.
        k[3].SetSiblingIndex(99);
        Assert.Equal(3, k[3].GetSiblingIndex());
        Assert.Same(p, k[1].Parent);
        Assert.Same(p, k[1].Root);

        // roots have sibling indices too
        var r1 = new GameObject("r1");
        var r2 = new GameObject("r2");
        // Roots are p, r1 and r2; the k objects left the list when they were given a parent.
        Assert.Equal(h.World.RootObjects.Count - 1, r2.Transform.GetSiblingIndex());
        r2.Transform.SetAsFirstSibling();
        Assert.Same(r2, h.World.RootObjects[0]);
        r2.Transform.SetAsLastSibling();
        Assert.Same(r2, h.World.RootObjects[^1]);
        Assert.Contains(r1, h.World.RootObjects);
        Assert.DoesNotContain(k[0].GameObject, h.World.RootObjects);
    }

    [Fact]
    public void DetachChildren_keeps_their_order_and_world_poses()
    {
        using var h = new Harness();
        var p = new GameObject("p").Transform;
        p.Position = new Vector3(0, 3, 0);
        var kids = Enumerable.Range(0, 3).Select(i => new GameObject("k" + i).Transform).ToArray();
        // The local position is set after attaching, so each child sits at (0, 3, 0) + (1, 0, 0) =
        // (1, 3, 0) in the world.
        foreach (var k in kids) { k.SetParent(p, false); k.LocalPosition = new Vector3(1, 0, 0); }
        p.DetachChildren();
        Assert.Equal(0, p.ChildCount);
        // Detached children go to the end of the root list in their former order, behind p.
        Assert.Equal(new[] { "p", "k0", "k1", "k2" }, h.World.RootObjects.Select(r => r.Name));
        Approx.Equal(new Vector3(1, 3, 0), kids[2].Position);
        Assert.Equal("Marker", new Marker().ToString()); // not on an object yet: still prints
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_or_the_local_pose()
    {
        using var h = new Harness();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quat.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var a = new GameObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        a.Rotation = Quat.Euler(10, 20, 30);
        a.SetParent(parent, worldPositionStays: true);
        Approx.Equal(new Vector3(1, 2, 3), a.Position);
        Approx.Equal(Quat.Euler(10, 20, 30), a.Rotation);
        Approx.Equal(Vector3.One, a.LossyScale);
        // To keep a world scale of 1 under a parent scaled by 2, the local scale has to become
        // 0.5.
        Approx.Equal(new Vector3(0.5f, 0.5f, 0.5f), a.LocalScale);

        var b = new GameObject("b").Transform;
        b.LocalPosition = new Vector3(0, 0, 1);
        // The local pose is kept, so the object moves in the world: (0, 0, 1) is scaled to (0, 0,
        // 2), turned to (2, 0, 0) and shifted by 10 to (12, 0, 0).
        b.SetParent(parent, worldPositionStays: false);
        Approx.Equal(new Vector3(0, 0, 1), b.LocalPosition);
        // the parent turns +z to +x and scales by 2
        Approx.Equal(new Vector3(12, 0, 0), b.Position);
        Approx.Equal(parent.Rotation, b.Rotation);

        // back to the root keeping the world pose
        b.SetParent(null);
        // With no parent, local and world are the same, so the parent's offset and its scale of 2
        // are now stored in b itself.
        Approx.Equal(new Vector3(12, 0, 0), b.LocalPosition);
        Approx.Equal(new Vector3(2, 2, 2), b.LocalScale);
    }

    [Fact]
    public void SetParent_rejects_cycles_and_destroyed_parents()
    {
        using var h = new Harness();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // b is already under a, so this would close a loop with no root; an object as its own
        // parent is the shortest such loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));

        var gone = new GameObject("gone");
        // Destroys at once, so no frame is needed before the parent counts as gone.
        h.World.DestroyImmediate(gone);
        var c = new GameObject("c").Transform;
        // ThrowsAny also accepts exceptions derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => c.SetParent(gone.Transform));
        // The refused call changes nothing: c has no parent and is still listed among the roots.
        Assert.Null(c.Parent);
        Assert.Contains(c.GameObject, h.World.RootObjects);
    }

    [Fact]
    public void Local_and_world_position_rotation_euler_scale()
    {
        using var h = new Harness();
        var p = new GameObject("p").Transform;
        var c = new GameObject("c").Transform;
        c.SetParent(p);
        p.Position = new Vector3(0, 5, 0);
        p.EulerAngles = new Vector3(0, 90, 0);
        c.LocalPosition = new Vector3(0, 0, 2);
        // The parent's yaw turns (0, 0, 2) into (2, 0, 0), and its position adds 5 to y.
        Approx.Equal(new Vector3(2, 5, 0), c.Position);

        c.Position = new Vector3(0, 5, -3);
        // Relative to the parent the point is (0, 0, -3). Local +x points to world -z under this
        // yaw, hence (3, 0, 0).
        Approx.Equal(new Vector3(3, 0, 0), c.LocalPosition);

        c.LocalEulerAngles = new Vector3(0, 45, 0);
        // Yaws add up, 90 + 45 = 135. The tolerance is wider because the angles are worked back
        // out of a rotation.
        Approx.Equal(new Vector3(0, 135, 0), c.EulerAngles, 1e-3f);
        Approx.Equal(new Vector3(0, 45, 0), c.LocalEulerAngles, 1e-3f);

        c.EulerAngles = new Vector3(0, 180, 0);
        // Setting the world angle solves for the local one: 180 - 90 = 90.
        Approx.Equal(new Vector3(0, 90, 0), c.LocalEulerAngles, 1e-3f);

        p.LocalScale = new Vector3(1, 2, 3);
        c.LocalScale = new Vector3(2, 2, 2);
        // The scales are multiplied axis by axis, although c is turned 90 degrees against p.
        Approx.Equal(new Vector3(2, 4, 6), c.LossyScale);

        // world values follow a change of the parent (cache invalidation)
        var before = c.Version;
        p.Position = new Vector3(0, 0, 0);
        // Moving only the parent must change the child's Version too, as its world pose has
        // changed with it.
        Assert.NotEqual(before, c.Version);
        Approx.Equal(p.TransformPoint(c.LocalPosition), c.Position);
        Approx.Equal(c.LocalPosition, p.InverseTransformPoint(c.Position), 1e-3f);
    }

    [Fact]
    public void Forward_right_up_follow_the_rotation()
    {
        using var h = new Harness();
        var t = new GameObject("t").Transform;
        Approx.Equal(Vector3.UnitZ, t.Forward);
        Approx.Equal(Vector3.UnitX, t.Right);
        Approx.Equal(Vector3.UnitY, t.Up);

        t.Rotation = Quat.Euler(0, 90, 0);
        Approx.Equal(Vector3.UnitX, t.Forward);
        // The yaw that takes +z to +x takes +x to -z.
        Approx.Equal(-Vector3.UnitZ, t.Right);
        Approx.Equal(Vector3.UnitY, t.Up);

        t.Rotation = Quat.Euler(90, 0, 0); // pitch down
        Approx.Equal(-Vector3.UnitY, t.Forward);

        // Setting a direction leaves the roll open; here the result must keep +y as up.
        t.Forward = new Vector3(-1, 0, 0);
        Approx.Equal(new Vector3(-1, 0, 0), t.Forward);
        Approx.Equal(Vector3.UnitY, t.Up);

        // For Up and Right only the axis just set is checked, not what the other two become.
        t.Up = Vector3.UnitX;
        Approx.Equal(Vector3.UnitX, t.Up);
        t.Right = Vector3.UnitY;
        Approx.Equal(Vector3.UnitY, t.Right);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_the_up_hint()
    {
        using var h = new Harness();
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 10));
        Approx.Equal(Vector3.UnitZ, t.Forward);
        Approx.Equal(Vector3.UnitY, t.Up);

        // The target differs only in x, so the direction is pure +x.
        t.LookAt(new Vector3(5, 1, 1));
        Approx.Equal(Vector3.UnitX, t.Forward);
        Approx.Equal(Vector3.UnitY, t.Up);

        // up hint: looking along +z with +x as up rolls the object
        t.LookAt(new Vector3(1, 1, 10), Vector3.UnitX);
        Approx.Equal(Vector3.UnitZ, t.Forward);
        Approx.Equal(Vector3.UnitX, t.Up);
        // Right is up cross forward: +x cross +z gives -y.
        Approx.Equal(-Vector3.UnitY, t.Right);

        var target = new GameObject("target").Transform;
        target.Position = new Vector3(1, 11, 1); // straight up: forward parallel to the up hint
        t.LookAt(target);
        // With direction and up hint parallel the roll is not determined, so only Forward is
        // checked, with a wider tolerance.
        Approx.Equal(Vector3.UnitY, t.Forward, 1e-3f);

        // looking at its own position changes nothing
        var before = t.Rotation;
        t.LookAt(t.Position);
        // The direction has zero length here. The comparison is exact, so the rotation must be
        // left untouched and not rebuilt.
        Assert.Equal(before, t.Rotation);
    }

    [Fact]
    public void Rotate_in_self_and_world_space()
    {
        using var h = new Harness();
        var t = new GameObject("t").Transform;
        t.Rotation = Quat.Euler(0, 90, 0); // forward is +x, right is -z
        t.Rotate(Vector3.UnitX, 90, Space.Self); // pitch about its own right axis: nose goes down
        Approx.Equal(-Vector3.UnitY, t.Forward);

        var w = new GameObject("w").Transform;
        w.Rotation = Quat.Euler(0, 90, 0);
        w.Rotate(Vector3.UnitX, 90, Space.World); // about world x: forward (+x) stays
        Approx.Equal(Vector3.UnitX, w.Forward);
        // Turning 90 degrees about world x carries up from +y to +z, while forward lies on the
        // axis and stays.
        Approx.Equal(Vector3.UnitZ, w.Up);

        var e = new GameObject("e").Transform;
        e.Rotate(new Vector3(0, 30, 0));
        e.Rotate(new Vector3(0, 60, 0));
        // Turns accumulate: 30 + 60 = 90 degrees of yaw.
        Approx.Equal(Vector3.UnitX, e.Forward);

        // self space under a rotated parent is the object's own frame
        var p = new GameObject("p").Transform;
        p.Rotation = Quat.Euler(0, 0, 90);
        var c = new GameObject("c").Transform;
        // Keeping the local pose makes c take on the parent's 90 degree roll, so its own up is
        // world -x and the two spaces give different results.
        c.SetParent(p, false);
        c.Rotate(Vector3.UnitY, 90, Space.World);
        Approx.Equal(Vector3.UnitX, c.Forward);
        var c2 = new GameObject("c2").Transform;
        c2.SetParent(p, false);
        c2.Rotate(Vector3.UnitY, 90, Space.Self); // about its own up, which is world -x
        Approx.Equal(-Vector3.UnitX, c2.Up);
        // A turn about world -x carries forward from +z to +y.
        Approx.Equal(Vector3.UnitY, c2.Forward);
    }

    [Fact]
    public void RotateAround_and_Translate()
    {
        using var h = new Harness();
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 0, 0);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // The position swings about the origin from +x to -z, and the object itself turns by the
        // same 90 degrees.
        Approx.Equal(new Vector3(0, 0, -1), t.Position);
        Approx.Equal(Vector3.UnitX, t.Forward);
        t.Translate(new Vector3(0, 0, 2)); // along its forward
        // Without a space given, the step follows the object's own axes: forward is +x, so x grows
        // by 2.
        Approx.Equal(new Vector3(2, 0, -1), t.Position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        // In world space the same vector adds 2 to z: -1 + 2 = 1.
        Approx.Equal(new Vector3(2, 0, 1), t.Position);
    }

    [Fact]
    public void Find_child_by_name_and_path()
    {
        using var h = new Harness();
        var root = new GameObject("root").Transform;
        var arm = new GameObject("arm").Transform;
        var hand = new GameObject("hand").Transform;
        arm.SetParent(root);
        hand.SetParent(arm);
        Assert.Same(arm, root.Find("arm"));
        Assert.Same(hand, root.Find("arm/hand"));
        // A plain name is matched against direct children only; FindDeep is the one that goes
        // further down.
        Assert.Null(root.Find("hand"));
        Assert.Same(hand, root.FindDeep("hand"));
        Assert.Null(root.Find("leg"));
        Assert.True(hand.IsChildOf(root));
        Assert.False(root.IsChildOf(hand));
        Assert.Same(hand.GameObject, GameObject.Find("hand"));
        arm.GameObject.SetActive(false);
        // The global lookup passes over hand, which is inactive through its parent although its
        // own flag is on.
        Assert.Null(GameObject.Find("hand"));
        Assert.Same(hand, root.Find("arm/hand")); // Transform.Find sees inactive children
        // An empty piece matches no child, whether it comes from a trailing, doubled or leading
        // slash or from an empty path.
        Assert.Null(root.Find("arm/"));
        Assert.Null(root.Find("arm//hand"));
        Assert.Null(root.Find("/arm"));
        Assert.Null(root.Find(""));

        // a path is walked without being cut into pieces: animators bind their paths mid-battle
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The same path was walked above, so any one-time cost of a first call falls outside the
        // measurement.
        var found = root.Find("arm/hand");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(hand, found);
    }

    [Fact]
    public void GetComponent_family()
    {
        using var h = new Harness();
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        // The chain is root, mid with Tagged, leaf with Marker, so searches upward and downward
        // have different things to find.
        var m = leaf.AddComponent<Marker>();
        var tg = mid.AddComponent<Tagged>();

        Assert.Same(m, leaf.GetComponent<Marker>());
        Assert.Null(leaf.GetComponent<Other>());
        Assert.Same(leaf.Transform, leaf.GetComponent<Transform>());
        Assert.Same(tg, mid.GetComponent<ITagged>());
        Assert.True(leaf.TryGetComponent<Marker>(out var found) && found == m);
        Assert.False(leaf.TryGetComponent<Other>(out _));

        Assert.Same(m, root.GetComponentInChildren<Marker>());
        Assert.Same(tg, leaf.GetComponentInParent<Tagged>());
        Assert.Same(tg, m.GetComponentInParent<ITagged>());
        Assert.Same(m, m.GetComponentInParent<Marker>()); // itself counts
        // The upward search starts at mid and does not look below it, where the Marker is.
        Assert.Null(mid.GetComponentInParent<Marker>());

        // Makes leaf inactive as well, so the default searches miss both components until
        // includeInactive is passed.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(m, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Marker>());
        Assert.Null(leaf.GetComponentInParent<Tagged>());
        Assert.Same(tg, leaf.GetComponentInParent<Tagged>(includeInactive: true));
        Assert.Empty(h.World.FindObjectsOfType<Marker>());
        Assert.Single(h.World.FindObjectsOfType<Marker>(includeInactive: true));
    }

    [Fact]
    public void A_destroyed_object_or_component_tests_as_gone()
    {
        using var h = new Harness();
        var go = new GameObject("go");
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        var m = go.AddComponent<Marker>();
        var o = child.AddComponent<Other>();
        EngineObject.Destroy(m);
        // Equality with null is overloaded to mean gone, and Destroy only marks the component
        // until the frame ends.
        Assert.True(m != null); // until the end of the frame
        h.Frame();
        Assert.True(m == null);
        Assert.False(m);
        // The reference itself is not null, so members of a destroyed component can still be read.
        Assert.True(m!.IsDestroyed);
        Assert.False(EngineObject.Alive(m));
        // The component has been taken off its object, so this is a real null and not a destroyed
        // instance.
        Assert.Null(go.GetComponent<Marker>());
        Assert.True(go); // the object itself lives on

        EngineObject.Destroy(go);
        h.Frame();
        Assert.True(go == null);
        Assert.False(go);
        Assert.True(child == null); // children go with it
        Assert.True(o == null);
        Assert.True(go!.Transform == null);
        Assert.False(go.ActiveInHierarchy);
        Assert.DoesNotContain(go, h.World.RootObjects);
        Assert.Null(GameObject.Find("child"));
        Assert.Empty(h.World.FindObjectsOfType<Other>(true));
        Assert.True(null == (EngineObject?)null);
        GameObject? missing = null;
        // A real null and a destroyed object compare equal, whichever side each is on.
        Assert.True(missing == go); // both gone
    }

    [Fact]
    public void A_game_object_has_exactly_one_transform()
    {
        using var h = new Harness();
        var go = new GameObject();
        // The object got its Transform on creation, so a second is refused, and so is removing the
        // one it has.
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Transform>());
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(go.Transform));
        Assert.Throws<InvalidOperationException>(() => h.World.DestroyImmediate(go.Transform));
        // The refused calls must leave the Transform alive.
        Assert.True(go.Transform);
    }
}

/*
 * Checks how a camera maps between world, viewport and screen space, how the main camera is
 * chosen, and how the field of view is tweened. Each test builds a RenderFixture first and takes
 * its cameras, screen size and frame loop from it. Expected values come from plain geometry or
 * from the view-projection matrix, so the screen functions are held against a second way of
 * reaching the same pixel. Tweens and destruction are followed by running the fixture's loop
 * before the result is read.
 */
using System.Numerics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Tweens;

namespace Mergefront.Engine.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void A_camera_at_plus_z_looking_along_minus_z_shows_plus_x_on_the_left()
    {
        var f = new RenderFixture();
        var cam = f.AddCamera(new Vector3(0f, 0f, 10f), Vector3.Zero);

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // Z of a screen point is depth in world units, not a 0 to 1 value: the camera stands at z
        // = 10 and the origin lies 10 in front of it.
        Near.Equal(new Vector3(RenderFixture.Width / 2f, RenderFixture.Height / 2f, 10f), centre);

        var plusX = cam.WorldToScreenPoint(new Vector3(2f, 0f, 0f));
        var minusX = cam.WorldToScreenPoint(new Vector3(-2f, 0f, 0f));
        var plusY = cam.WorldToScreenPoint(new Vector3(0f, 2f, 0f));
        Assert.True(plusX.X < centre.X, $"+x landed at {plusX.X}, right of the centre");
        Assert.True(minusX.X > centre.X);
        Assert.True(plusY.Y > centre.Y, "screen y runs up from the lower left");
        Near.Equal(centre.X - plusX.X, minusX.X - centre.X);

        // the same in the camera's own words: screen right is world −x here
        Near.Equal(-Vector3.UnitX, cam.Right);
        Near.Equal(Vector3.UnitY, cam.Up);

        // and from the default pose (looking along +z) the world is not flipped: +x on the right
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.Transform.Rotation = Quaternion.Identity;
        Assert.True(cam.WorldToScreenPoint(new Vector3(2f, 0f, 0f)).X > RenderFixture.Width / 2f);
    }

    [Fact]
    public void Screen_points_follow_the_camera_when_it_its_parent_or_its_field_of_view_changes()
    {
        var f = new RenderFixture();
        var cam = f.AddCamera(new Vector3(0f, 0f, 10f), Vector3.Zero);
        var point = new Vector3(1f, 1f, 0f);
        var first = cam.WorldToScreenPoint(point);

        var rig = new GameObject("rig");
        cam.Transform.SetParent(rig.Transform, true);
        Near.Equal(first, cam.WorldToScreenPoint(point)); // put under a parent where it stands: nothing moves
        rig.Transform.Position = new Vector3(0f, 0f, 5f);  // the parent carries it 5 further away
        Near.Equal(15f, cam.WorldToScreenPoint(point).Z);
        // The camera's local offset (0, 0, 10) turns to (10, 0, 0), and the rig's own z = 5 puts
        // it at (10, 0, 5). Depth now runs along x, so the point at x = 1 is 10 - 1 = 9 away.
        rig.Transform.Rotation = Quat.Euler(0f, 90f, 0f);   // swung round to x = 10, looking along −x
        Near.Equal(9f, cam.WorldToScreenPoint(point).Z);
        rig.Transform.Rotation = Quaternion.Identity;
        rig.Transform.Position = Vector3.Zero;
        Near.Equal(first, cam.WorldToScreenPoint(point));

        // Offset from the centre scales with 1 / tan(fov / 2). At 30 degrees that tangent is about
        // 0.268, so the 1.5 factor below holds only if the camera started wider than about 44
        // degrees.
        cam.FieldOfView = 30f; // a narrower view spreads the point further from the centre
        var narrow = cam.WorldToScreenPoint(point);
        Assert.True(MathF.Abs(narrow.X - RenderFixture.Width / 2f) > MathF.Abs(first.X - RenderFixture.Width / 2f) * 1.5f);
    }

    /// <summary>
    /// Position, look-at target and field of view. The poses cover a view straight along an axis,
    /// one pitched down and one turned on all axes, so a swapped or negated axis can't pass in all
    /// three.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Poses => new()
    {
        { new Vector3(0f, 0f, 10f), Vector3.Zero, 60f },
        { new Vector3(0f, 12f, -9f), new Vector3(0f, 0f, 1f), 40f },
        { new Vector3(-7f, 3f, 4f), new Vector3(2f, 1f, -3f), 75f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_viewport_world_and_rays_agree(Vector3 position, Vector3 lookAt, float fov)
    {
        var f = new RenderFixture();
        var cam = f.AddCamera(position, lookAt);
        cam.FieldOfView = fov;
        // Built for the same width and height that the screen points use; another aspect ratio
        // would move the pixels compared below.
        var vp = cam.GetViewProjectionMatrix(RenderFixture.Width, RenderFixture.Height);

        var points = new[] { lookAt, lookAt + new Vector3(1.5f, -0.7f, 2f), lookAt + new Vector3(-3f, 2f, -1f) };
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            // Depth is measured along the forward axis, not as the straight distance to the point.
            // ScreenToWorldPoint needs that same depth to get back to p.
            Near.Equal(Vector3.Dot(p - position, cam.Transform.Forward), s.Z);
            Near.Equal(p, cam.ScreenToWorldPoint(s));

            var v = cam.WorldToViewportPoint(p);
            Near.Equal(new Vector3(s.X / RenderFixture.Width, s.Y / RenderFixture.Height, s.Z), v);
            Near.Equal(p, cam.ViewportToWorldPoint(v));

            // the matrices the renderer draws with put the point on the same pixel
            var clip = Vector4.Transform(new Vector4(p, 1f), vp);
            // Clip x / w runs from -1 to 1, so 0 becomes (0 + 1) * 0.5 * Width, the middle column.
            // Y needs no flip because screen y also runs upwards.
            Near.Equal((clip.X / clip.W + 1f) * 0.5f * RenderFixture.Width, s.X, 0.05f);
            Near.Equal((clip.Y / clip.W + 1f) * 0.5f * RenderFixture.Height, s.Y, 0.05f);
            Assert.InRange(clip.Z / clip.W, -1f, 1f);

            // the ray through that pixel passes through the point
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // Projects the point onto the ray. Were the ray to miss, GetPoint would return the
            // nearest spot on it and the comparison would fail by the gap. This relies on
            // Direction having unit length.
            float along = Vector3.Dot(p - ray.Origin, ray.Direction);
            Near.Equal(p, ray.GetPoint(along), 2e-3f);
            // Rays start on the near plane, not at the camera's position.
            Near.Equal(cam.NearClip, Vector3.Dot(ray.Origin - position, cam.Transform.Forward));
        }

        // near and far planes map to the ends of the depth range
        var nearClip = Vector4.Transform(new Vector4(position + cam.Transform.Forward * cam.NearClip, 1f), vp);
        var farClip = Vector4.Transform(new Vector4(position + cam.Transform.Forward * cam.FarClip, 1f), vp);
        Near.Equal(-1f, nearClip.Z / nearClip.W);
        Near.Equal(1f, farClip.Z / farClip.W);
    }

    [Fact]
    public void Main_is_the_first_live_camera_tagged_main_else_the_first_live_one()
    {
        var f = new RenderFixture();
        Assert.Null(Camera.Main);
        var plain = f.AddCamera(Vector3.Zero, Vector3.UnitZ, "minimap", "Untagged");
        Assert.Same(plain, Camera.Main);
        var main = f.AddCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(main, Camera.Main);
        // Both ways of switching a camera off are tried, the component here and its whole object
        // below. Main must fall back to the untagged camera each time.
        main.Enabled = false;
        Assert.Same(plain, Camera.Main);
        main.Enabled = true;
        main.GameObject.SetActive(false);
        Assert.Same(plain, Camera.Main);
        main.GameObject.SetActive(true);
        EngineObject.Destroy(plain.GameObject);
        // A frame runs between Destroy and the checks, so nothing here promises that the registry
        // is updated within the Destroy call itself.
        f.Loop.RunFrame(1f / 60f);
        Assert.Same(main, Camera.Main);
        Assert.Single(f.Registry.Cameras);
    }

    [Fact]
    public void The_field_of_view_tweens_and_widens_the_view()
    {
        var f = new RenderFixture();
        var cam = f.AddCamera(new Vector3(0f, 0f, 10f), Vector3.Zero);
        cam.FieldOfView = 40f;
        float narrow = cam.WorldToScreenPoint(new Vector3(1f, 0f, 0f)).X;
        cam.DoFieldOfView(60f, 0.3f).SetEase(Ease.Linear);
        f.Loop.RunSeconds(0.15f);
        // Half of 0.3 s takes 40 to 50 degrees. A frame of 1/60 s moves the angle by about 1.1, so
        // the tolerance allows for one frame of rounding.
        Near.Equal(50f, cam.FieldOfView, 1.5f);
        f.Loop.RunSeconds(0.3f);
        // Compared exactly: 0.45 s have run, past the end of the tween, so it must stop on its
        // target without overshoot.
        Assert.Equal(60f, cam.FieldOfView);
        float wide = cam.WorldToScreenPoint(new Vector3(1f, 0f, 0f)).X;
        // a wider view makes the same offset smaller on screen
        Assert.True(RenderFixture.Width / 2f - wide < RenderFixture.Width / 2f - narrow);
    }
}

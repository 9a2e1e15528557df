/*
 * Checks the geometry that links cameras and colliders: projecting world points to the screen and
 * back, replacing a camera's matrices, choosing the main camera, and casting rays by distance,
 * layer and mask. The camera tests build on NewCamera, which resets the global world and fixes the
 * screen at 800 by 600; the collider test builds its shapes with Thing. The last test joins the
 * two, sending a projected point back as a ray that must land where it started.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Engine.Tests.World3D;

public class CameraAndRayTests
{
    /// <summary>
    /// Compares by the distance between the points, so the tolerance covers the three axes
    /// together.
    /// </summary>
    private static void Near(Vector3 want, Vector3 got, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(want, got) < tol, $"want {want}, got {got}");

    /// <summary>
    /// Resets the world, so objects made before this call do not belong to the test's scene. The
    /// camera looks at (0, 0, 2), which the tests use as the point that must land mid-picture.
    /// </summary>
    private static Camera NewCamera(bool ortho, Rect rect)
    {
        var world = World.Reset();
        world.ScreenWidth = 800; world.ScreenHeight = 600;
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 4;
        cam.rect = rect;
        go.transform.position = new Vector3(1, 5, -8);
        go.transform.LookAt(new Vector3(0, 0, 2));
        return cam;
    }

    /// <summary>
    /// The numbers are x, y, width and height as fractions of the screen: the third case becomes
    /// 400, 150, 400, 300 in pixels.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Lenses => new()
    {
        { false, 0, 0, 1, 1 },
        { true, 0, 0, 1, 1 },
        { false, 0.5f, 0.25f, 0.5f, 0.5f },
        { true, 0.1f, 0, 0.3f, 1 },
    };

    [Theory]
    [MemberData(nameof(Lenses))]
    public void World_to_screen_and_back_meet_and_the_ray_passes_through_the_point(bool ortho, float rx, float ry, float rw, float rh)
    {
        var cam = NewCamera(ortho, new Rect(rx, ry, rw, rh));
        var pr = cam.pixelRect;
        Assert.Equal(new Rect(MathF.Round(rx * 800), MathF.Round(ry * 600), MathF.Round(rw * 800), MathF.Round(rh * 600)), pr);
        foreach (var p in new[] { new Vector3(0, 0, 2), new Vector3(2, 1, 0), new Vector3(-1.5f, 0.5f, 4) })
        {
            var s = cam.WorldToScreenPoint(p);
            // The screen point's Z is depth along the camera's forward axis, not the straight
            // distance: the distance is multiplied by the cosine of the angle off that axis.
            Assert.Equal(Vector3.Distance(cam.transform.position, p) * Vector3.Dot(Vector3.Normalize(p - cam.transform.position), cam.transform.forward), s.Z, 3);
            Near(p, cam.ScreenToWorldPoint(s));
            var ray = cam.ScreenPointToRay(s);
            // Projects p onto the ray, which gives the nearest point only if the direction has
            // unit length. If that point is p itself, the ray passes through it.
            var closest = ray.origin + ray.direction * Vector3.Dot(p - ray.origin, ray.direction);
            Near(p, closest);
        }
        // The point looked at sits in the middle of the camera's rectangle; y grows upwards.
        var mid = cam.WorldToScreenPoint(new Vector3(0, 0, 2));
        // For the third lens this expects 400 + 200 = 600 across and 150 + 150 = 300 up.
        Assert.Equal(pr.x + pr.width / 2, mid.X, 2);
        Assert.Equal(pr.y + pr.height / 2, mid.Y, 2);
        var above = cam.WorldToScreenPoint(new Vector3(0, 1, 2));
        Assert.True(above.Y > mid.Y);
        // Left-handed: +x is to the right of a camera looking along +z.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 2)).X > mid.X);
    }

    [Fact]
    public void Custom_matrices_replace_the_lens_and_the_object_until_reset()
    {
        var cam = NewCamera(false, new Rect(0, 0, 1, 1));
        var p = new Vector3(0.5f, 0.25f, 3);
        var before = cam.WorldToScreenPoint(p);
        var view = Matrix4x4.CreateLookAt(new Vector3(0, 0, -10), Vector3.Zero, Vector3.UnitY);
        var proj = Camera.Orthographic(4, 3, 0.1f, 100);
        cam.worldToCameraMatrix = view;
        cam.projectionMatrix = proj;
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var clip = Vector4.Transform(new Vector4(p, 1), view * proj);
        var s = cam.WorldToScreenPoint(p);
        // Dividing by W gives -1 to 1; adding 1 and multiplying by half the screen, 400 or 300,
        // gives pixels.
        Assert.Equal((clip.X / clip.W + 1) * 400, s.X, 2);
        Assert.Equal((clip.Y / clip.W + 1) * 300, s.Y, 2);
        Near(p, cam.ScreenToWorldPoint(s));
        cam.ResetWorldToCameraMatrix();
        cam.ResetProjectionMatrix();
        // The point must land where it did before, so both resets have to bring back the values
        // taken from the object and the lens.
        Near(before, cam.WorldToScreenPoint(p));
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_main()
    {
        World.Reset();
        var ui = new GameObject("UICamera").AddComponent<Camera>();
        // An enabled camera without the tag does not count as the main one.
        Assert.Null(Camera.main);
        var main = new GameObject("MainCamera") { tag = "MainCamera" };
        var cam = main.AddComponent<Camera>();
        Assert.Same(cam, Camera.main);
        // Switching off the object, not the camera, is enough to take it out of both the main
        // lookup and the list.
        main.SetActive(false);
        Assert.Null(Camera.main);
        Assert.Equal(1, Camera.allCamerasCount);
        Assert.Same(ui, Camera.allCameras[0]);
    }

    /// <summary>
    /// The optional action sets up the collider after it has been added, so changes made there must
    /// still reach later raycasts.
    /// </summary>
    private static GameObject Thing<T>(string name, Vector3 pos, int layer, Action<T>? set = null) where T : Collider, new()
    {
        var g = new GameObject(name) { layer = layer };
        g.transform.position = pos;
        var c = g.AddComponent<T>();
        set?.Invoke(c);
        return g;
    }

    [Fact]
    public void Rays_hit_boxes_spheres_and_meshes_by_distance_layer_and_mask()
    {
        World.Reset();
        LayerMask.SetLayerName(8, "Ground");
        int ground = LayerMask.NameToLayer("Ground");
        // Along +z from the origin: a rotated, stretched box at 5, a sphere at 10, a ground mesh (a wall here) at 15.
        var box = Thing<BoxCollider>("box", new(0, 0, 5), 0, b => b.size = new Vector3(1, 1, 2));
        box.transform.localEulerAngles = new Vector3(0, 90, 0);
        // The scale works on the box's own axes. After the turn its own x, 1 long, lies along
        // world z, so the near face is at 5 - 0.5 = 4.5.
        box.transform.localScale = new Vector3(1, 1, 0.5f);
        var ball = Thing<SphereCollider>("ball", new(0, 0, 10), 0, s => s.radius = 1);
        ball.transform.localScale = new Vector3(2, 1, 1);
        var wall = Thing<MeshCollider>("wall", new(0, 0, 15), ground, m => m.sharedMesh = Mesh.Plane(4, 4));
        // Turns the plane's upper side towards -z, to face the ray.
        wall.transform.localEulerAngles = new Vector3(-90, 0, 0);
        // It stands nearer than the box, so a ray with the default mask must pass through it.
        var hidden = Thing<BoxCollider>("ignored", new(0, 0, 2), LayerMask.IgnoreRaycast);

        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(box, hit.gameObject);
        // The box is 2 long in z, but turned by 90 degrees and squashed along its own z it is 1 wide along world x and
        // 1 deep along world z.
        Assert.Equal(4.5f, hit.distance, 3);
        Near(new Vector3(0, 0, -1), hit.normal);

        // The start at 7 is past the box, whose far face is at 5.5; the ball's near side is at 10
        // - 2 = 8.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 7), Vector3.UnitZ), out hit));
        Assert.Same(ball, hit.gameObject);
        // The largest scale grows the ball to radius 2.
        Assert.Equal(1f, hit.distance, 3);

        // The mask holds only the ground bit, so the box and the ball in front are passed over.
        Assert.True(Physics.Raycast(ray, out hit, 100, 1 << ground));
        Assert.Same(wall, hit.gameObject);
        Assert.Equal(15f, hit.distance, 3);
        Assert.True(hit.triangleIndex >= 0);
        Near(new Vector3(0, 0, -1), hit.normal);

        // The limit of 4.4 stops just short of the face at 4.5. An empty mask, a ray pointing away
        // and a ray without direction must miss too.
        Assert.False(Physics.Raycast(ray, out _, 4.4f));
        Assert.False(Physics.Raycast(ray, out _, 100, 0));
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));

        // With all layers the ignored box counts as well. Both name lists are sorted, so the test
        // asks nothing of the order of the hits.
        var all = Physics.RaycastAll(ray, 100, Physics.AllLayers);
        Assert.Equal(new[] { "box", "ignored", "ball", "wall" }.Order(), all.Select(h => h.gameObject.name).Order());
        // Within 11 lie the box at 4.5 and the ball at 8; the wall at 15 is too far and the
        // ignored box is masked out.
        Assert.Equal(2, Physics.RaycastAll(ray, 11).Length);

        // A ray starting inside a shape does not hit that shape; a disabled collider is not hit at all.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out hit));
        Assert.Same(ball, hit.gameObject);
        ball.GetComponent<SphereCollider>()!.enabled = false;
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 7), Vector3.UnitZ), out hit, 100, Physics.AllLayers));
        Assert.Same(wall, hit.gameObject);
        Assert.NotNull(hidden);
    }

    [Fact]
    public void A_ray_from_the_camera_through_a_screen_point_hits_what_is_drawn_there()
    {
        var cam = NewCamera(false, new Rect(0, 0, 1, 1));
        var ground = new GameObject("ground");
        ground.AddComponent<MeshCollider>().sharedMesh = Mesh.Plane(40, 40, 8, 8);
        // The target has y = 0 because it must lie on the ground plane for the hit to match it.
        var target = new Vector3(3, 0, 6);
        var s = cam.WorldToScreenPoint(target);
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(s), out var hit));
        Near(target, hit.point, 1e-2f);
        // The mouse counts y from the top of the window.
        Assert.True(Physics.Raycast(cam.MousePointToRay(new Vector2(s.X, 600 - s.Y)), out hit));
        Near(target, hit.point, 1e-2f);
    }
}

/*
 * Checks the transform hierarchy against matrices composed independently with System.Numerics,
 * then reparenting, Euler conversion and the transform's bond with its object. The Trs and Near
 * helpers build the expected values and compare them within a tolerance, since the results pass
 * through rounded trigonometry. Each test that creates objects calls World.Reset first, because
 * the world is static. Destruction is checked only after a HeadlessHost step.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Engine.Tests.World3D;

public class TransformTests
{
    /// <summary>
    /// System.Numerics treats vectors as rows, so the left factor acts first: scale, then rotation.
    /// The translation is written in last and is therefore neither scaled nor turned.
    /// </summary>
    private static Matrix4x4 Trs(Vector3 t, Quaternion r, Vector3 s)
    {
        var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r);
        m.Translation = t;
        return m;
    }

    /// <summary>
    /// The comparison is a strict less-than inside Assert.True, so a NaN in the result fails
    /// instead of slipping through.
    /// </summary>
    private static void Near(Vector3 want, Vector3 got, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(want, got) < tol, $"want {want}, got {got}");

    private static void Near(Matrix4x4 want, Matrix4x4 got, float tol = 1e-4f)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(want[r, c] - got[r, c]) < tol, $"[{r},{c}] want {want[r, c]}, got {got[r, c]}\nwant {want}\ngot  {got}");
    }

    /// <summary>
    /// In the scaled parent row, the child at (1, 1, 1) is scaled to (2, 3, 4) and moved by (-3, 0,
    /// 2), which puts it at (-1, 3, 6) in root's space. Turning a child under an uneven scale
    /// produces shear, which no single position, rotation and scale can express, so that row needs
    /// true matrix composition.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> Chains => new()
    {
        // name, parent position, parent Euler angles, parent scale, child position, child Euler angles, child scale
        { "plain offsets", new(1, 2, 3), Vector3.Zero, Vector3.One, new(4, 5, 6), Vector3.Zero, Vector3.One },
        { "rotated parent", new(0, 1, 0), new(0, 90, 0), Vector3.One, new(2, 0, 0), new(0, 0, 30), Vector3.One },
        { "scaled parent", new(-3, 0, 2), Vector3.Zero, new(2, 3, 4), new(1, 1, 1), Vector3.Zero, new(0.5f, 1, 2) },
        { "rotated and unevenly scaled parent", new(5, -1, 0.5f), new(30, 45, 60), new(2, 0.5f, 1.5f), new(1, -2, 3), new(10, 20, 30), new(1, 2, 1) },
        { "mirrored parent", new(0, 0, 0), new(0, 180, 0), new(-1, 1, 1), new(0, 0, 1), new(90, 0, 0), Vector3.One },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void World_matrices_compose_like_System_Numerics(string name, Vector3 pp, Vector3 pe, Vector3 ps, Vector3 cp, Vector3 ce, Vector3 cs)
    {
        World.Reset();
        var root = new GameObject("root");
        var parent = new GameObject("parent", root);
        var child = new GameObject("child", parent);
        // The root has its own offset and turn, so every row is tested through three levels
        // instead of two.
        root.transform.localPosition = new Vector3(0.5f, 0, -1);
        root.transform.localEulerAngles = new Vector3(0, -20, 0);
        parent.transform.localPosition = pp; parent.transform.localEulerAngles = pe; parent.transform.localScale = ps;
        child.transform.localPosition = cp; child.transform.localEulerAngles = ce; child.transform.localScale = cs;

        // Each local matrix is multiplied on the left of its parent's, because a point goes
        // through the child's transform first. Swapping the factors would apply the parents first.
        var rootM = Trs(new(0.5f, 0, -1), Euler.ToQuaternion(0, -20, 0), Vector3.One);
        var parentM = Trs(pp, Euler.ToQuaternion(pe), ps) * rootM;
        var childM = Trs(cp, Euler.ToQuaternion(ce), cs) * parentM;
        Near(childM, child.transform.localToWorldMatrix);
        Near(childM.Translation, child.transform.position);
        var p = new Vector3(0.3f, -0.7f, 1.1f);
        Near(Vector3.Transform(p, childM), child.transform.TransformPoint(p));
        Near(p, child.transform.InverseTransformPoint(child.transform.TransformPoint(p)));
        // The name only labels the row in test output; no expected value depends on it.
        Assert.False(string.IsNullOrEmpty(name));

        // Moving the top of the chain reaches the cached bottom.
        root.transform.localPosition += new Vector3(0, 10, 0);
        // The root has no parent, so its local offset is a world offset and reaches the child
        // unscaled and unturned. The child's matrix was already read above, so a stale cached
        // value would show here.
        Near(childM.Translation + new Vector3(0, 10, 0), child.transform.position);

        // World setters land where they were asked to, whatever the parents do.
        child.transform.position = new Vector3(7, 8, 9);
        Near(new Vector3(7, 8, 9), child.transform.position);
        var q = Euler.ToQuaternion(15, 25, 35);
        child.transform.rotation = q;
        // A quaternion and its negation are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, child.transform.rotation)) > 0.9999f);
        Near(new Vector3(7, 8, 9), child.transform.position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_place_unless_told_not_to()
    {
        World.Reset();
        var a = new GameObject("a");
        a.transform.position = new Vector3(10, 0, 0);
        a.transform.localEulerAngles = new Vector3(0, 90, 0);
        a.transform.localScale = new Vector3(2, 2, 2);
        var b = new GameObject("b");
        b.transform.position = new Vector3(1, 2, 3);
        b.transform.SetParent(a.transform);
        Near(new Vector3(1, 2, 3), b.transform.position);
        // World size 1 under a parent scaled by 2 needs a local scale of 0.5.
        Near(new Vector3(0.5f, 0.5f, 0.5f), b.transform.localScale);
        b.transform.SetParent(null, worldPositionStays: false);
        Assert.Null(b.transform.parent);
        // The local values were kept, so it sits where the local position alone puts it.
        Near(b.transform.localPosition, b.transform.position);

        // The object-level names of the old flat transform still work through the hierarchy.
        var c = new GameObject("c", a);
        c.localPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is doubled to (0, 0, 2), turned 90 degrees about y to (2, 0, 0),
        // then moved by 10 along x.
        Near(new Vector3(12, 0, 0), c.position);
    }

    [Fact]
    public void Euler_angles_round_trip_and_rotate_turns_about_the_own_axes()
    {
        // The fixed seed gives the same angles on each run, so a failure can be repeated.
        var rnd = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // The x angle stays within 85 degrees of level, because the poles at 90 have a case of
            // their own below. Rotations are compared rather than angles, since different angle
            // triples can describe the same rotation.
            var e = new Vector3(rnd.NextSingle() * 170 - 85, rnd.NextSingle() * 360, rnd.NextSingle() * 360);
            var q = Euler.ToQuaternion(e);
            var back = Euler.ToQuaternion(Euler.ToAngles(q));
            Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{e} came back as {Euler.ToAngles(q)}");
        }
        // Straight up and down (gimbal lock) still give the same rotation back.
        foreach (var e in new[] { new Vector3(90, 30, 0), new Vector3(-90, 200, 0) })
            Assert.True(MathF.Abs(Quaternion.Dot(Euler.ToQuaternion(e), Euler.ToQuaternion(Euler.ToAngles(Euler.ToQuaternion(e))))) > 0.9999f);

        World.Reset();
        var g = new GameObject("g");
        g.transform.localEulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, g.transform.forward);
        g.transform.Rotate(0, 0, 90);
        // A roll about its own forward keeps the forward and turns the up as the composed rotation does.
        Near(Vector3.UnitX, g.transform.forward);
        // In a quaternion product the right factor acts first, so this is the roll followed by the
        // turn, which is what rotating about the object's own axes means.
        Near(Vector3.Transform(Vector3.UnitY, Euler.ToQuaternion(0, 90, 0) * Euler.ToQuaternion(0, 0, 90)), g.transform.up);
        // The object is at the origin, so the target lies straight along -z. LookAt must also drop
        // the roll left by Rotate, as the upright check shows.
        g.transform.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, g.transform.forward);
        Near(Vector3.UnitY, g.transform.up);
    }

    [Fact]
    public void The_transform_is_the_first_component_and_cannot_be_destroyed_alone()
    {
        World.Reset();
        var g = new GameObject("g");
        Assert.Same(g.transform, g.components[0]);
        Assert.Same(g.transform, g.GetComponent<Transform>());
        GameObject.Destroy(g.transform);
        // The step gives a queued destruction the chance to happen; without it the next check
        // could pass too early.
        new HeadlessHost().Step();
        Assert.False(g.transform.IsDestroyed);
        GameObject.Destroy(g);
        new HeadlessHost().Step();
        Assert.True(g.IsDestroyed);
    }
}

/*
 * Compares the engine's own hull shape with the library's point cloud shape, and checks how
 * HullSampling thins out dense clouds. The first test gives both shapes the same points, then
 * compares mass, centre, inertia and the support point. The second reduces a regular grid whose
 * corners are known and looks for them in the result.
 */
using Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Xunit;

namespace Engine.Tests.Physics;

public class HullShapeTests
{
    [Fact]
    public void A_hull_has_the_mass_properties_of_the_library_shape_also_when_shifted()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var world = PhysicsWorld.Install(host.Scene);
        var owner = new ColliderState(world, host.Scene.CreateObject("Hull").AddComponent<MeshCollider>(), 0);
        var points = new List<JVector>();
        for (int i = 0; i < 200; i++)
        {
            float a = i * 0.7f, b = i * 1.3f;
            // The points lie on an ellipsoid with half-axes 1.5, 0.6 and 0.9.
            points.Add(new JVector(1.5f * MathF.Cos(a) * MathF.Sin(b), 0.6f * MathF.Cos(b), 0.9f * MathF.Sin(a) * MathF.Sin(b)));
        }
        var ours = new ColliderHullShape(owner, points.ToArray());
        var shift = new JVector(3f, -1f, 0.5f);
        ours.Shift = shift;
        // The library shape gets points that are already moved, while ours gets the move through
        // Shift, so agreement shows that Shift enters the mass properties too.
        var library = new PointCloudShape(points.Select(p => p + shift).ToArray());

        ours.CalculateMassInertia(out var i1, out var c1, out var m1);
        library.CalculateMassInertia(out var i2, out var c2, out var m2);

        // The coarser tessellation finds less volume; what moves the body (the centre and the inertia per unit of
        // mass, the mass itself being set on the rigid body) stays within a few per cent.
        Assert.InRange(m1, m2 * 0.75f, m2 * 1.001f);
        Assert.True((c1 - c2).Length() < 0.02f, $"centre {c1} against {c2}");
        // Dividing by each shape's own mass takes out the difference in volume. The tolerance is 3
        // per cent, but at least 0.01, so entries near zero are not held to an impossibly tight
        // bound.
        foreach (var (x, y) in new[] { (i1.M11, i2.M11), (i1.M22, i2.M22), (i1.M33, i2.M33), (i1.M12, i2.M12), (i1.M13, i2.M13), (i1.M23, i2.M23) })
            Assert.Equal(y / m2, x / m1, Math.Max(0.03f * MathF.Abs(y / m2), 0.01f));
        ours.SupportMap(new JVector(1, 0, 0), out var far);
        // The furthest point along +x must include the shift: the largest x of the cloud plus 3.
        Assert.Equal(points.Max(p => p.X) + shift.X, far.X, 4);
        // With y set to 0 the points lie in one plane and enclose no volume, so the constructor
        // must refuse them.
        Assert.Throws<ArgumentException>(() => new ColliderHullShape(owner, points.Select(p => new JVector(p.X, 0, p.Z)).ToArray()));
    }

    [Fact]
    public void A_dense_cloud_is_reduced_to_its_outermost_points_keeping_every_corner()
    {
        var points = new List<JVector>();
        for (int x = 0; x <= 10; x++)
            for (int y = 0; y <= 10; y++)
                for (int z = 0; z <= 10; z++)
                    points.Add(new JVector(x * 0.2f, y * 0.1f, z * 0.3f));
        // A mesh repeats the positions of its seams and cut faces: each counts once.
        var repeated = points.Take(100).SelectMany(p => new[] { p, p, p }).ToArray();
        // These hundred points share the face x = 0 and most are no corners, yet each is kept, in
        // order of first appearance: a cloud this small only loses its repeats.
        Assert.Equal(points.Take(100), HullSampling.Reduce(repeated));
        // The grid has 11 x 11 x 11 = 1331 points, given twice here, and spans a box of 2 x 1 x 3.
        var kept = HullSampling.Reduce(points.Concat(points).ToArray());
        Assert.InRange(kept.Count, 8, MeshCollider.MaxHullPoints);
        Assert.Equal(kept.Count, kept.Distinct().Count());
        foreach (var corner in new[] { 0f, 2f }.SelectMany(x => new[] { 0f, 1f }.SelectMany(y => new[] { 0f, 3f }.Select(z => new JVector(x, y, z)))))
            Assert.Contains(kept, p => (p - corner).Length() < 1e-4f);
    }
}

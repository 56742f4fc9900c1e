using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// Numbers the library's shapes by their collider rather than by when they were made.
/// </summary>
/// <remarks>
/// The library solves the contacts of an island in the order of their shapes' numbers, and it hands out a fresh,
/// ever larger number with every shape: a body that left the simulation and came back (a reset piece, a collider that
/// changed its geometry) would meet its neighbours in another order, and the same start would part from a fresh one
/// in the last digits. A collider instead keeps the place it was given when it first entered a world; later colliders
/// (a new ball, a cut piece) come after it in the order they were made, as in a fresh scene.
/// </remarks>
internal static class ShapeOrder
{
    // Far above what the library's own counter reaches, so the two kinds of number never meet.
    private const ulong Base = 1UL << 62;
    private const int GenerationBits = 20;
    private static long s_nextPlace;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong ShapeIdOf(Shape shape);

    /// <summary>The collider's place in the order, given on its first call.</summary>
    public static long PlaceOf(Collider collider)
    {
        if (collider.ShapePlace == 0) collider.ShapePlace = Interlocked.Increment(ref s_nextPlace);
        return collider.ShapePlace;
    }

    /// <summary>Gives the collider the next place in the order: called for every collider of a scene in its hierarchy's
    /// order, it makes the order that of the hierarchy whatever came and went before.</summary>
    public static void Replace(Collider collider) => collider.ShapePlace = Interlocked.Increment(ref s_nextPlace);

    /// <summary>Gives a shape made for <paramref name="owner"/> (not yet in a world) its collider's number; each shape of
    /// one collider still has a number of its own.</summary>
    public static void Number(Shape shape, ColliderState owner)
    {
        var collider = owner.Owner;
        long place = PlaceOf(collider);
        ulong generation = (ulong)(++collider.ShapeGeneration) & ((1UL << GenerationBits) - 1);
        ShapeIdOf(shape) = Base + ((ulong)place << GenerationBits) + generation;
    }
}

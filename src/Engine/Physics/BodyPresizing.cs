using System.Reflection;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Gives a body the library just made room for the contacts and neighbours a body of a course meets. The library
/// keeps them in collections of its own that start empty and grow on the body's first touches, which for a ball made
/// for every attempt means garbage in the middle of play; growing them at creation moves those bytes to the moment
/// the body is made.
/// </summary>
/// <remarks>The collections are not public: they are found by name once, and a library without them is left as it is.</remarks>
internal static class BodyPresizing
{
    /// <summary>Touches at once that need no growth: a ball on a course touches a few things, a pile more.</summary>
    private const int Room = 8;

    private static readonly FieldInfo? Contacts = Find("InternalContacts", typeof(HashSet<Arbiter>));
    private static readonly FieldInfo? Connections = Find("InternalConnections", typeof(List<RigidBody>));

    public static void Presize(RigidBody body)
    {
        (Contacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(Room);
        if (Connections?.GetValue(body) is List<RigidBody> { Capacity: < Room } connections) connections.Capacity = Room;
    }

    private static FieldInfo? Find(string name, Type type) =>
        typeof(RigidBody).GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) is { } f
        && f.FieldType == type ? f : null;
}

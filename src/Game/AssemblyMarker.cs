/*
 * Declares an internal static class without members, holding no state or behaviour.
 */
namespace Core;
internal static class AssemblyMarker { }

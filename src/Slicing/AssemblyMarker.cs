/*
 * Supplies an empty internal type that holds no state and runs nothing.
 */
namespace Slicing;
internal static class AssemblyMarker { }

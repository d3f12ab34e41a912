/*
 * Holds one empty static class, with no state or behaviour.
 */
namespace Tonk.Rules;

internal static class AssemblyMarker { }

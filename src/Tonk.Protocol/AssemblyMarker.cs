/*
 * Declares one empty static class, with no state or behaviour.
 */
namespace Tonk.Protocol;

internal static class AssemblyMarker { }

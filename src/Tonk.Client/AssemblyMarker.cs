/*
 * Declares one empty static class that holds no state or behaviour.
 */
namespace Tonk.Client;

internal static class AssemblyMarker { }

/*
 * Declares an internal static class without members, state or behaviour.
 */
namespace SocketIo;

internal static class AssemblyMarker { }

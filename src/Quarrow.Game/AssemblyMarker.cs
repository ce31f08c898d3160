/*
 * Declares an empty static class, with no members and no state.
 */
namespace Quarrow.Game;
internal static class AssemblyMarker;

/*
 * Declares one empty internal static class, without members or behaviour.
 */
namespace Quaddle;
internal static class GamePlaceholder { }

/*
 * Declares one empty static class, which holds no state and runs no code.
 */
namespace OyunKodu;

internal static class Placeholder
{
}

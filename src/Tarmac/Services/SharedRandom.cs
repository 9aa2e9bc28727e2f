/*
 * Forwards draws to the current engine's single seeded generator, so callers share one sequence
 * and their order matters.
 */
namespace Tarmac;

public static class SharedRandom
{
    public static int Range(int minInclusive, int maxExclusive) => Engine.Current.Random.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => Engine.Current.Random.Range(minInclusive, maxInclusive);
    public static float Value => Engine.Current.Random.Value;
}

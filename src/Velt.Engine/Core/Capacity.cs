namespace Velt.Engine;

internal static class Capacity
{
    /// <summary>The smallest doubling of <paramref name="current"/> (16 at least) that holds <paramref name="needed"/>.</summary>
    public static int Doubled(int current, int needed)
    {
        int size = Math.Max(current, 16);
        while (size < needed) size *= 2;
        return size;
    }
}

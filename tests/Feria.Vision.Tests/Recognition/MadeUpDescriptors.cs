using Feria.Vision.Recognition;

namespace Feria.Vision.Tests.Recognition;

/// <summary>Binary descriptors made up for the index's and the fit's fixtures: random ones, and copies a few bits off.</summary>
internal static class MadeUpDescriptors
{
    public static ulong[] RandomDescriptor(Random random) => Enumerable.Range(0, BinaryDescriptors.Words).Select(_ => (ulong)random.NextInt64()).ToArray();

    public static int[] RandomBits(Random random, int count) => Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(count).ToArray();

    public static ulong[] Flipped(ulong[] descriptor, IEnumerable<int> bits)
    {
        var flipped = descriptor.ToArray();
        foreach (var bit in bits)
        {
            flipped[bit / 64] ^= 1UL << (bit % 64);
        }

        return flipped;
    }
}

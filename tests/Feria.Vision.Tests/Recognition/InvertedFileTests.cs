using Feria.Vision.Recognition;

namespace Feria.Vision.Tests.Recognition;

public class InvertedFileTests
{
    [Fact]
    public void Targets_past_65536_score_once_per_close_query_descriptor_with_the_words_weight_shared_by_its_repeats_in_its_cell_of_the_frame()
    {
        // One descriptor a target; targets 1,000 and 68,000 share word 5 with a prefix of all ones (1,000 twice), the
        // rest word 7.
        const int targets = 70_000;
        var descriptors = new ulong[targets][];
        var words = new List<ushort>();
        for (var t = 0; t < targets; t++)
        {
            var shared = t is 1_000 or 68_000;
            descriptors[t] = t == 1_000 ? [ulong.MaxValue, 0, 0, 0, ulong.MaxValue, 1, 1, 1] : [shared ? ulong.MaxValue : 0UL, 0, 0, 0];
            words.AddRange(Enumerable.Repeat((ushort)(shared ? 5 : 7), descriptors[t].Length / 4));
        }

        var file = new InvertedFile(descriptors, words.ToArray(), 8);
        // Two query descriptors close to the shared prefix in word 5 (12 bits off), one 13 bits off, one in word 7,
        // whose postings are left out as it is in nearly every target.
        ulong[] query = [ulong.MaxValue >> 12, 0, 0, 0, ulong.MaxValue, 0, 0, 0, ulong.MaxValue >> 13, 0, 0, 0, 0, 0, 0, 0];
        // The first and third lie in cell 0 of the frame, the second in cell 1, the fourth in none looked at.
        var (scores, cells) = (new float[targets], new float[2 * targets]);
        file.Scores(query, [5, 5, 5, 7], [0, 1, 0, SearchWindows.Elsewhere], scores, cells);

        // Two targets have word 5; each scores once per close query descriptor, however many close descriptors it
        // has, and three of the query's descriptors share the word, so each counts its weight over √3.
        var weight = (float)(Math.Log(1 + (targets / 2.0)) / Math.Sqrt(3));
        Assert.Equal(2 * weight, scores[1_000], 3);
        Assert.Equal(2 * weight, scores[68_000], 3);
        Assert.Equal(2, scores.Count(s => s > 0));
        Assert.All(cells.Where((_, i) => i / 2 is 1_000 or 68_000), c => Assert.Equal(weight, c, 3));
    }

}

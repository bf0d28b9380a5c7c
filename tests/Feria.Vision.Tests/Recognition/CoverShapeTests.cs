using Feria.Vision.Recognition;
using OpenCvSharp;

namespace Feria.Vision.Tests.Recognition;

public class CoverShapeTests
{
    // A 6 × 3 grid of cells, one row each: '#' disagrees with the target, '.' agrees, ' ' is not judged.
    [Theory]
    [InlineData("##....|##....|##....", true)] // covered from the left
    [InlineData("......|....##|...###", true)] // from a corner, along a slant
    [InlineData("......|##....|......", true)] // two cells: glare or noise, anywhere
    [InlineData("......|.###..|......", false)] // letters of its own in the middle, agreement above and below
    [InlineData("......|####..|......", false)] // the word's start differs, the lines above and below agree
    [InlineData("###   |###...|......", true)] // cells not judged do not count either way
    public void Disagreeing_cells_must_lie_on_one_side_as_a_cover_would_put_them(string grid, bool fromOneSide)
    {
        var rows = grid.Split('|');
        var cells = rows.SelectMany((row, y) => row.Select((c, x) => (Cell: c, At: new Point(x, y)))).ToList();

        var result = CoverShape.FromOneSide(
            cells.Where(c => c.Cell == '#').Select(c => c.At).ToList(),
            cells.Where(c => c.Cell == '.').Select(c => c.At).ToList());

        Assert.Equal(fromOneSide, result);
    }
}

using Feria.Vision.Recognition;
using OpenCvSharp;

namespace Feria.Vision.Tests.Recognition;

public class CoverShapeTests
{
    // A grid of cells, one row each: '#' disagrees with the target and shows its paper, 'h' disagrees and shows
    // something in front of it, 'p' is plain (a cover of the paper's shade, or bare paper), '.' agrees, ' ' is not judged.
    [Theory]
    [InlineData("h#....|h#....|h#....", true)] // covered from the left, the cover's edge across the second column
    [InlineData("......|....#h|...#hh", true)] // from a corner, along a slant
    [InlineData("......|##....|......", true)] // two cells: glare or noise, anywhere
    [InlineData("......|....#.|....##", true)] // three: the dim or blurred edge of a true view
    [InlineData("......|.#h#..|......", false)] // letters of its own in the middle, agreement above and below
    [InlineData("......|hh##..|......", false)] // the word's start differs, the lines above and below agree
    [InlineData("##....|##....|##....", false)] // the start differs all the way down, on the same paper: not a cover
    [InlineData("hhh   |hhh...|......", true)] // cells not judged do not count either way
    [InlineData("#.....|...#..|.#...#", false)] // four scattered over the picture, none showing a cover: other letters
    [InlineData("hh....|h....h|....hh", false)] // two covered corners apart: one thing in front hides one region
    [InlineData("....#p|....#p|....#p", true)] // a cover of the paper's shade from the right: plain behind its edge
    [InlineData("pppp##|##....|......|......| .....", true)] // the same from the top left corner
    [InlineData(".... ..#p |......##p |......### ", false)] // a word's other end on bare paper: detail two cells in
    [InlineData("hh###....#|hh###...# |hh#.....# ", false)] // the wall beyond a shorter word's paper, its letters between
    [InlineData("#.##..... |######....|  p  #    ", false)] // one plain cell does not explain the other letters around it
    public void Disagreeing_cells_must_lie_on_one_side_and_show_what_covers_them(string grid, bool covered)
    {
        var rows = grid.Split('|');
        var cells = rows.SelectMany((row, y) => row.Select((c, x) => (Cell: c, At: new Point(x, y)))).ToList();

        var result = CoverShape.CouldExplain(
            cells.Where(c => c.Cell is '#' or 'h' or 'p').Select(c => c.At).ToList(),
            cells.Where(c => c.Cell == 'h').Select(c => c.At).ToList(),
            cells.Where(c => c.Cell == 'p').Select(c => c.At).ToList(),
            cells.Where(c => c.Cell == '.').Select(c => c.At).ToList());

        Assert.Equal(covered, result);
    }
}

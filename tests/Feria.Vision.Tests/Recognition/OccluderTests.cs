using Feria.Vision.Recognition;
using OpenCvSharp;

namespace Feria.Vision.Tests.Recognition;

public class OccluderTests
{
    private const int Cell = 20;

    [Theory]
    [InlineData(220, 60)] // dark ink on light paper
    [InlineData(60, 220)] // light letters on dark paper
    public void Cells_showing_something_in_front_are_told_from_other_ink_on_the_same_paper(int paperLevel, int inkLevel)
    {
        // Six cells by three of strokes on paper, lit 1.0 on the left to 0.6 on the right; the first column is behind a
        // dark sleeve, the second behind a light one, and two cells on the right show other strokes, as a look-alike's.
        var (width, height) = (6 * Cell, 3 * Cell);
        using var view = new Mat(height, width, MatType.CV_8UC1);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (column, row) = (x / Cell, y / Cell);
                var light = 1.0 - (0.4 * x / width);
                var ink = column == 5 && row < 2 ? x % 7 < 3 : (x + y) % 9 < 2;
                double level = column switch
                {
                    0 => 15,
                    1 => 250,
                    _ => (ink ? inkLevel : paperLevel) * light,
                };
                view.Set(y, x, (byte)level);
            }
        }

        using var mask = new Mat(view.Size(), MatType.CV_8UC1, Scalar.All(255));
        var cells = Enumerable.Range(0, 18).Select(i => new Point(i % 6, i / 6))
            .Select(p => (Cell: p, Levels: Occluder.Levels(view, new Rect(p.X * Cell, p.Y * Cell, Cell, Cell), mask)))
            .ToList();
        bool Disagrees(Point p) => p.X < 2 || (p.X == 5 && p.Y < 2);

        var occluded = Occluder.Cells(cells.Where(c => Disagrees(c.Cell)).ToList(), cells.Where(c => !Disagrees(c.Cell)).ToList());

        Assert.Equal(cells.Select(c => c.Cell).Where(p => p.X < 2).OrderBy(p => (p.Y, p.X)), occluded.OrderBy(p => (p.Y, p.X)));
    }
}

using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Overlapping windows over where a frame's features lie, a third of its width and height each and a sixth apart, and
/// those of them looked at again: the ones holding a large share of the features, as a logo small in the frame packs
/// its own close together. There the wall's and the clutter's features outnumber the logo's less than over the whole
/// frame. The extent is cut into cells of a sixth each side and a window is two cells by two, so a feature counts
/// once, in its cell, and a window's score is its four cells'.
/// </summary>
internal sealed class SearchWindows
{
    /// <summary>The cell of a feature in no window looked at.</summary>
    public const byte Elsewhere = byte.MaxValue;

    private const int CellsEachSide = 6;
    private const int AcrossEachSide = CellsEachSide - 1;

    // A window is looked at when it holds this share of the frame's features (an even spread puts a ninth in each):
    // at a quarter nearly every frame has one, and the picks cost twice as much for the same views found.
    private const double DenseShare = 0.3;

    private readonly int[][] _cellsOfWindow;

    private SearchWindows(int[] windows, int[][] cellsOfWindow, int cells, byte[] cellOf)
    {
        Windows = windows;
        _cellsOfWindow = cellsOfWindow;
        Cells = cells;
        CellOf = cellOf;
    }

    /// <summary>The windows looked at, in order of their place in the frame.</summary>
    public int[] Windows { get; }

    /// <summary>How many cells those windows hold.</summary>
    public int Cells { get; }

    /// <summary>Each feature's cell among those <see cref="Cells"/>, or <see cref="Elsewhere"/>.</summary>
    public byte[] CellOf { get; }

    public static SearchWindows Over(IReadOnlyList<Point2f> points)
    {
        var cellOf = new byte[points.Count];
        if (points.Count == 0)
        {
            return new SearchWindows([], [], 0, cellOf);
        }

        var (left, top) = (points.Min(p => p.X), points.Min(p => p.Y));
        var cellWidth = Math.Max(1e-3f, (points.Max(p => p.X) - left) / CellsEachSide);
        var cellHeight = Math.Max(1e-3f, (points.Max(p => p.Y) - top) / CellsEachSide);
        var inCell = new int[CellsEachSide * CellsEachSide];
        for (var i = 0; i < points.Count; i++)
        {
            var column = Math.Min(CellsEachSide - 1, (int)((points[i].X - left) / cellWidth));
            var row = Math.Min(CellsEachSide - 1, (int)((points[i].Y - top) / cellHeight));
            cellOf[i] = (byte)((row * CellsEachSide) + column);
            inCell[cellOf[i]]++;
        }

        var windows = Enumerable.Range(0, AcrossEachSide * AcrossEachSide)
            .Where(w => CellsOf(w).Sum(c => inCell[c]) >= DenseShare * points.Count)
            .ToArray();
        // The looked-at windows' cells numbered in order, so a target's scores need a place for those cells only.
        var lookedAt = windows.SelectMany(CellsOf).Distinct().Order().ToArray();
        var number = new byte[inCell.Length];
        Array.Fill(number, Elsewhere);
        for (var c = 0; c < lookedAt.Length; c++)
        {
            number[lookedAt[c]] = (byte)c;
        }

        for (var i = 0; i < cellOf.Length; i++)
        {
            cellOf[i] = number[cellOf[i]];
        }

        return new SearchWindows(windows, [.. windows.Select(w => CellsOf(w).Select(c => (int)number[c]).ToArray())], lookedAt.Length, cellOf);
    }

    /// <summary>Whether a feature in cell <paramref name="cell"/> (of <see cref="CellOf"/>) lies in the <paramref name="window"/>-th window looked at.</summary>
    public bool Holds(int window, byte cell) => cell != Elsewhere && _cellsOfWindow[window].Contains(cell);

    /// <summary>Each looked-at window's score into <paramref name="windows"/>, from a target's scores in the <see cref="Cells"/>.</summary>
    public void Sum(ReadOnlySpan<float> cells, Span<float> windows)
    {
        for (var w = 0; w < _cellsOfWindow.Length; w++)
        {
            var c = _cellsOfWindow[w];
            windows[w] = cells[c[0]] + cells[c[1]] + cells[c[2]] + cells[c[3]];
        }
    }

    /// <summary>A window's cells, two by two, numbered row after row over the whole extent.</summary>
    private static IEnumerable<int> CellsOf(int window)
    {
        var (row, column) = Math.DivRem(window, AcrossEachSide);
        return [(row * CellsEachSide) + column, (row * CellsEachSide) + column + 1, ((row + 1) * CellsEachSide) + column, ((row + 1) * CellsEachSide) + column + 1];
    }
}

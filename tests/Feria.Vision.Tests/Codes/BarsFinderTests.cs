/*
 * Places a barcode and a logo in turn in the middle of a plain 640×480 frame, turns both by the
 * same angle, and expects BarsFinder to report the first with its direction and outline and to
 * give null for the second.
 */
using Feria.Vision.Codes;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Vision.Tests.Codes;

public class BarsFinderTests
{
    private static Mat Frame(Mat picture, double degrees)
    {
        using var frame = new Mat(480, 640, MatType.CV_8UC3, new Scalar(170, 180, 175));
        // The frame has three channels, and CopyTo into a region of another type would allocate a
        // new picture and leave the frame unchanged.
        using var bgr = picture.Channels() == 1 ? picture.CvtColor(ColorConversionCodes.GRAY2BGR) : picture.Clone();
        bgr.CopyTo(frame[new Rect((640 - bgr.Cols) / 2, (480 - bgr.Rows) / 2, bgr.Cols, bgr.Rows)]);
        using var rotation = Cv2.GetRotationMatrix2D(new Point2f(320, 240), degrees, 1);
        using var turned = new Mat();
        Cv2.WarpAffine(frame, turned, rotation, frame.Size(), InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(170, 180, 175));
        return turned.CvtColor(ColorConversionCodes.BGR2GRAY);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(37)]
    [InlineData(90)]
    [InlineData(-60)]
    public void A_barcode_at_any_angle_is_found_with_the_direction_across_its_bars_and_a_line_art_logo_is_not(double degrees)
    {
        using var ean = CodeImages.Ean13("4006381333931", 2);
        using var barcode = Frame(ean, degrees);
        using var logo = SyntheticLogo.Create(3);
        using var small = logo.Resize(new Size(320, 320));
        using var poster = Frame(small, degrees);

        using var finder = new BarsFinder();

        var bars = finder.Find(barcode);

        Assert.NotNull(bars);
        // Turning the patch by this angle stands the bars upright again, within what a row of the reader tolerates.
        var error = Math.Abs(((bars.AcrossDegrees + degrees) % 180 + 270) % 180 - 90);
        // The remainders fold the sum of angles into -90 to 90, as a direction repeats after half
        // a turn: a sum of 179 gives 449 % 180 - 90 = -1, an error of 1.
        Assert.True(error < 5, $"across {bars.AcrossDegrees:0.0}° for a code turned {degrees}°");
        // The frame turns about this point, so the code's centre stays on it at every angle.
        Assert.True(Cv2.PointPolygonTest(bars.Outline, new Point2f(320, 240), false) > 0, "the patch leaves out the code's centre");
        Assert.Null(finder.Find(poster));
    }
}

/*
 * Draws a logo from a seeded random sequence, so a seed gives the same drawing each time. Create
 * picks one dark ink, draws three to five outlined shapes and finishes with a short word near the
 * bottom. The order of the random draws is part of the result: adding or moving one changes the
 * logos that follow from a seed. The caller owns the Mat returned.
 */
using OpenCvSharp;

namespace Feria.Vision.Virtual;

/// <summary>
/// Plain line-art logos (a few strokes, shapes and letters on white), different for every seed: stand-ins for
/// exhibitors' logos in the demo room, benchmarks and tests.
/// </summary>
public static class SyntheticLogo
{
    private const string Letters = "ABCDEFGHJKLMNPRSTUVWXYZ";

    public static Mat Create(int seed, int size = 400)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 100);
        var random = new Random(seed);
        var logo = new Mat(size, size, MatType.CV_8UC3, Scalar.White);
        var ink = new Scalar(random.Next(0, 120), random.Next(0, 120), random.Next(0, 120));
        var s = size / 400.0;
        // Draws in units of a 400-pixel logo and scales afterwards, so the size changes the scale
        // but not the layout; max itself is never drawn.
        int At(int min, int max) => (int)(random.Next(min, max) * s);

        var shapes = random.Next(3, 6);
        for (var i = 0; i < shapes; i++)
        {
            // At size 100 a drawn 4 would shrink to 1, so the floor of 2 keeps strokes visible.
            var thickness = Math.Max(2, At(4, 12));
            switch (random.Next(4))
            {
                case 0:
                    logo.Circle(new Point(At(80, 320), At(80, 240)), At(25, 90), ink, thickness, LineTypes.AntiAlias);
                    break;
                case 1:
                    logo.Rectangle(new Rect(At(30, 220), At(30, 180), At(50, 150), At(40, 120)), ink, thickness, LineTypes.AntiAlias);
                    break;
                case 2:
                    var polygon = Enumerable.Range(0, random.Next(3, 7)).Select(_ => new Point(At(30, 370), At(30, 270))).ToArray();
                    logo.Polylines([polygon], isClosed: true, ink, thickness, LineTypes.AntiAlias);
                    break;
                default:
                    // An arc from 0 to between 180 and 359 degrees, so the ellipse is left open.
                    logo.Ellipse(new Point(At(100, 300), At(100, 220)), new Size(At(30, 120), At(20, 70)), random.Next(0, 180), 0,
                        random.Next(180, 360), ink, thickness, LineTypes.AntiAlias);
                    break;
            }
        }

        var word = new string(Enumerable.Range(0, random.Next(3, 6)).Select(_ => Letters[random.Next(Letters.Length)]).ToArray());
        logo.PutText(word, new Point(At(20, 60), At(330, 380)), HersheyFonts.HersheyDuplex, 1.6 * s, ink, Math.Max(2, At(3, 5)), LineTypes.AntiAlias);
        return logo;
    }
}

/*
 * Tests a virtual trade-show hall, from its layout to what a simulated camera sees in it. Helper
 * methods build logos and products with valid barcodes, and each test passes them to
 * ShowHall.Create. Two tests check the geometry and filtering directly; the third renders frames
 * through VirtualCamera and feeds them to the logo recogniser and the code decoders.
 */
using Feria.Vision.Codes;
using Feria.Vision.Recognition;
using Feria.Vision.Virtual;

namespace Feria.Vision.Tests.Virtual;

public sealed class ShowHallTests
{
    private const string Qr = "https://feria.example/";

    private static ShowLogo[] Logos(int count) => [.. Enumerable.Range(0, count).Select(i => new ShowLogo($"Logo {i}", SyntheticLogo.Create(100 + i)))];

    private static ShowProduct[] Products(int count) =>
        [.. Enumerable.Range(0, count).Select(i => new ShowProduct(Ean13(i), $"Producto {i}"))];

    /// <summary>
    /// Weights the twelve digits 1, 3, 1, 3 and so on, then appends what lifts the sum to a
    /// multiple of ten. For i = 1 the sum is 17 + 3 × 11 = 50, so the outer % 10 turns 10 into 0
    /// and gives 8412345000010.
    /// </summary>
    private static string Ean13(int i)
    {
        var twelve = $"8412345{i:00000}";
        var sum = twelve.Select((c, k) => (c - '0') * (k % 2 == 0 ? 1 : 3)).Sum();
        return twelve + (char)('0' + ((10 - (sum % 10)) % 10));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(6, 6)]
    [InlineData(25, 40)]
    public void Hangs_every_logo_apart_on_walls_inside_a_hall_that_grows_and_boxes_every_product(int logos, int products)
    {
        using var small = ShowHall.Create(Logos(1), [], Qr);
        using var hall = ShowHall.Create(Logos(logos), Products(products), Qr);

        // Order matters: the QR poster comes after the logos, and the camera test relies on that
        // when it takes Posters[^1].
        Assert.Equal([.. Enumerable.Range(0, logos).Select(i => $"Logo {i}"), ShowHall.QrPoster], hall.Posters.Select(p => p.Name));
        Assert.Equal(products, hall.Boxes.Count);
        Assert.True(hall.Length >= small.Length);
        foreach (var poster in hall.Posters)
        {
            var centre = hall.CentreOf(poster);
            Assert.InRange(centre.Z, hall.BackZ, VirtualRoom.FrontZ);
            Assert.InRange(centre.X, -VirtualRoom.HalfWidth, VirtualRoom.HalfWidth);
        }
        foreach (var wall in hall.Posters.GroupBy(p => p.Wall))
        {
            // Neighbours must be further apart than half their combined widths, so widths 1.0 and
            // 0.6 need over 0.8 between centres.
            var sorted = wall.OrderBy(p => p.Along).ToList();
            Assert.All(sorted.Zip(sorted.Skip(1)), pair => Assert.True(pair.Second.Along - pair.First.Along > (pair.First.Width + pair.Second.Width) / 2));
        }
        Assert.All(hall.Boxes, box => Assert.InRange(hall.FrontOf(box).Z, hall.BackZ, VirtualRoom.FrontZ));
    }

    [Fact]
    public void A_product_without_a_printable_barcode_gets_no_box_and_a_huge_show_is_capped()
    {
        // Only the first has thirteen digits with a correct check digit; the last differs from it
        // by that digit alone.
        ShowProduct[] products = [new("8412345000010", "Café"), new("ABC-1", "Sin código"), new("8412345000011", "Dígito malo")];

        using var hall = ShowHall.Create(Logos(ShowHall.MaxLogos + 3), products, Qr);

        Assert.Equal("8412345000010", Assert.Single(hall.Boxes).Ean13);
        Assert.Equal(ShowHall.MaxLogos + 1, hall.Posters.Count);
    }

    [Fact]
    public void From_the_start_the_first_logo_is_recognised_and_the_qr_poster_and_a_box_read()
    {
        var logos = Logos(6);
        using var database = new TargetDatabase();
        for (var i = 0; i < logos.Length; i++)
        {
            database.Register($"t{i}", logos[i].Name, logos[i].Picture);
        }
        using var hall = ShowHall.Create(logos, Products(6), Qr);
        using var camera = new VirtualCamera(hall, width: 480, height: 640);

        // Read before any pose is assigned, so this checks the camera's starting view.
        Assert.Equal("t0", database.Recognize(camera.ReadFrame())?.Target.Id);
        camera.Pose = hall.InFrontOf(hall.Posters[^1], 1.2);
        Assert.Equal(Qr, new CodeDecoder(CodeMode.Qr).Decode(camera.ReadFrame())?.Text);
        var box = hall.Boxes[4];
        // LookAt acts on the pose already assigned, so position comes first.
        camera.Pose = new CameraPose(hall.FrontOf(box) + new System.Numerics.Vector3(0, 0.08f, -0.42f));
        camera.Pose.LookAt(hall.FrontOf(box));
        Assert.Equal(box.Ean13, new CodeDecoder(CodeMode.Barcode).Decode(camera.ReadFrame())?.Text);
    }
}

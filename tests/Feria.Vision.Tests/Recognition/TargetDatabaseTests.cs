/*
 * Puts TargetDatabase through registration, recognition and disposal with photos, generated logos
 * and wordmarks. The usual path is to register pictures, recognise a view, then compare the
 * match's id and the corners its homography projects with the known truth. Other tests show views
 * of things that were not registered and expect null, so a looser acceptance rule that helps the
 * first group is likely to fail the second. The rest cover ratings, refused registrations and
 * disposal during queries. Loops gather their failures in lists, so one run reports them all.
 */
using Feria.Vision.Imaging;
using Feria.Vision.Recognition;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Vision.Tests.Recognition;

public class TargetDatabaseTests
{
    /// <summary>
    /// Corners are paired by position in the lists, so both must start at the same corner and go
    /// round the same way; a right outline listed from another corner gives a large error. The
    /// result is the worst corner, not the mean, so one stray corner is enough to fail a limit.
    /// </summary>
    private static double MaxCornerError(Point2d[] found, IReadOnlyList<Point2d> truth) =>
        found.Zip(truth).Max(p => Point2d.Distance(p.First, p.Second));

    [Fact]
    public void Box_is_found_in_the_cluttered_scene_with_its_corners_in_place()
    {
        using var db = new TargetDatabase();
        using var box = TestData.Image("recognition/box.png");
        db.Register("box", "Caja", box);
        // A second target makes the id check mean something: the database has to choose, not just
        // accept.
        db.Register("graf", "Grafiti", TestData.Image("recognition/graf1.png"));

        var match = db.Recognize(TestData.Image("recognition/box_in_scene.png"));

        Assert.NotNull(match);
        Assert.Equal("box", match.Target.Id);
        // Corners from an independent SIFT fit (4,000 features, ratio 0.7), checked by eye on the scene.
        Point2d[] truth = [new(119.0, 161.4), new(283.8, 175.6), new(268.2, 298.7), new(89.2, 272.7)];
        Assert.True(MaxCornerError(match.Homography.ProjectCorners(box.Cols, box.Rows), truth) < 5);
    }

    [Fact]
    public async Task Disposing_while_queries_run_lets_them_end_and_refuses_later_ones()
    {
        using var scene = TestData.Image("recognition/box_in_scene.png");
        // The pause before Dispose grows from 0 to 9 ms over the rounds, so that disposal meets
        // the queries at different stages.
        for (var round = 0; round < 10; round++)
        {
            var db = new TargetDatabase();
            db.Register("box", "Caja", TestData.Image("recognition/box.png"));
            db.Register("graf", "Grafiti", TestData.Image("recognition/graf1.png"));
            using var started = new CountdownEvent(2);
            var queries = Enumerable.Range(0, 2).Select(_ => Task.Run(() =>
            {
                // Signalled before the call, so the main thread knows only that both tasks are
                // running. A query may still reach Recognize after Dispose, which is why a refusal
                // is a valid outcome.
                started.Signal();
                try
                {
                    // A null match becomes "none", which the check below does not accept: a query
                    // that was let in must end with the full answer, even while the database is
                    // being disposed.
                    return db.Recognize(scene)?.Target.Id ?? "none";
                }
                catch (ObjectDisposedException)
                {
                    return "refused";
                }
            })).ToArray();
            started.Wait();
            Thread.Sleep(round);

            db.Dispose();

            // Awaiting the tasks rethrows any exception other than the one caught above, so a
            // query that breaks halfway fails the test too.
            Assert.All(await Task.WhenAll(queries), outcome => Assert.Contains(outcome, new[] { "box", "refused" }));
            Assert.Throws<ObjectDisposedException>(() => db.Recognize(scene));
        }
    }

    [Fact]
    public void Graffiti_viewpoint_change_matches_the_ground_truth_homography()
    {
        using var db = new TargetDatabase();
        using var graf1 = TestData.Image("recognition/graf1.png");
        db.Register("graf", "Grafiti", graf1);
        db.Register("box", "Caja", TestData.Image("recognition/box.png"));
        // Row by row, the map from graf1's pixels to graf3's, with the last entry scaled to 1.
        var truth = new Homography([7.6285898e-01, -2.9922929e-01, 2.2567123e+02, 3.3443473e-01, 1.0143901e+00, -7.6999973e+01, 3.4663091e-04, -1.4364524e-05, 1.0]);

        var match = db.Recognize(TestData.Image("recognition/graf3.png"));

        Assert.NotNull(match);
        Assert.Equal("graf", match.Target.Id);
        // Compares projected corners, not matrix entries: the entries have different units and are
        // fixed only up to a common factor, while corner distances are plain pixels of the scene.
        Assert.True(MaxCornerError(match.Homography.ProjectCorners(graf1.Cols, graf1.Rows), truth.ProjectCorners(graf1.Cols, graf1.Rows)) < 5);
    }

    [Fact]
    public void Each_of_200_line_art_logos_and_the_photos_is_recognised_in_camera_views_of_itself()
    {
        using var db = new TargetDatabase();
        var pictures = Enumerable.Range(0, 200).Select(i => ($"logo-{i}", SyntheticLogo.Create(1000 + i))).ToList();
        pictures.Add(("box", TestData.Image("recognition/box.png")));
        pictures.Add(("graf", TestData.Image("recognition/graf1.png")));
        foreach (var (id, picture) in pictures)
        {
            db.Register(id, id, picture);
        }

        var missed = new List<string>();
        // The index serves as the view's seed, so each picture gets a view of its own, and corners
        // receives the true outline in it.
        foreach (var ((id, picture), seed) in pictures.Select((p, i) => (p, i)))
        {
            using var view = SyntheticViews.Warped(picture, seed, out var corners);
            var match = db.Recognize(view);
            var outline = match?.Homography.ProjectCorners(picture.Cols, picture.Rows);
            // A null match has no id and so already satisfies the first condition; the outline is
            // measured only when there is one, which is what makes the ! hold.
            if (match?.Target.Id != id || MaxCornerError(outline!, corners.Select(c => new Point2d(c.X, c.Y)).ToList()) > 8)
            {
                // An error of -1 marks a picture without a match, since a distance cannot be
                // negative.
                missed.Add($"{id}→{match?.Target.Id}:{(outline is null ? -1 : MaxCornerError(outline, corners.Select(c => new Point2d(c.X, c.Y)).ToList())):F1}");
            }
        }

        Assert.True(missed.Count == 0, string.Join(", ", missed));
    }

    [Fact]
    public void Scenes_without_a_registered_target_give_no_match()
    {
        using var db = new TargetDatabase();
        for (var i = 0; i < 50; i++)
        {
            db.Register($"logo-{i}", "logo", SyntheticLogo.Create(2000 + i));
        }

        db.Register("box", "Caja", TestData.Image("recognition/box.png"));

        // graf3 shows the picture that other tests register as "graf". It is left out here, so a
        // scene rich in detail must still give null.
        Assert.Null(db.Recognize(TestData.Image("recognition/graf3.png")));
        Assert.Null(db.Recognize(SyntheticViews.Background(7)));
        using var stranger = SyntheticViews.Warped(TestData.Image("codes/none/falsepositives-2-25.png"), 3, out _);
        Assert.Null(db.Recognize(stranger));
    }

    [Fact]
    public void Five_hundred_views_of_unregistered_scenes_give_no_match()
    {
        using var db = new TargetDatabase();
        for (var i = 0; i < 200; i++)
        {
            // Seeds 1000 to 1199 are registered, while the strangers below start at 7000 and the
            // backgrounds at 9000. Keep the ranges apart, or a correct match would be counted as a
            // mistake.
            db.Register($"logo-{i}", "logo", SyntheticLogo.Create(1000 + i));
        }

        db.Register("box", "Caja", TestData.Image("recognition/box.png"));
        db.Register("graf", "Grafiti", TestData.Image("recognition/graf1.png"));
        // The photos are reached when i % 3 is 2, so i = 2, 5, 8, 11 picks entries 2, 1, 0, 3: all
        // four take turns, each time with another view seed.
        string[] photos = ["recognition/aero1.jpg", "recognition/aero3.jpg", "recognition/blox.jpg", "recognition/opencv-logo.png"];

        var mistaken = new List<string>();
        for (var i = 0; i < 500; i++)
        {
            // Bare textured scenes, unregistered logos and unregistered photos, each seen by a camera.
            using var picture = (i % 3) switch
            {
                0 => SyntheticViews.Background(9000 + i),
                1 => SyntheticLogo.Create(7000 + i),
                _ => TestData.Image(photos[i % photos.Length]),
            };
            // A background is already a whole scene and is used unwarped. It is cloned so that
            // picture and view each dispose a Mat of their own.
            using var view = i % 3 == 0 ? picture.Clone() : SyntheticViews.Warped(picture, i, out _);
            if (db.Recognize(view) is { } match)
            {
                mistaken.Add($"{i}→{match.Target.Id}");
            }
        }

        Assert.True(mistaken.Count == 0, string.Join(", ", mistaken));
    }

    [Fact]
    public void Unregistered_line_art_logos_are_not_taken_for_registered_ones()
    {
        // Such logos share strokes, corners and letter shapes: chance matches between two of them can agree on a homography.
        using var db = new TargetDatabase();
        for (var i = 0; i < 50; i++)
        {
            db.Register($"logo-{i}", "logo", SyntheticLogo.Create(3000 + i));
        }

        var mistaken = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            using var stranger = SyntheticLogo.Create(5000 + i);
            using var view = SyntheticViews.Warped(stranger, i, out _);
            if (db.Recognize(view) is { } match)
            {
                // The stranger's seed goes into the message, so the logo that was mistaken can be
                // drawn again.
                mistaken.Add($"{5000 + i}→{match.Target.Id}");
            }
        }

        Assert.True(mistaken.Count == 0, string.Join(", ", mistaken));
    }

    [Fact]
    public void Wordmarks_sharing_a_few_letters_with_a_registered_one_are_not_taken_for_it()
    {
        // Pairs in one font and ink: the second keeps three or four letters of the first in place.
        (string Registered, string LookAlike)[] pairs =
        [
            ("MARQUESA", "MARTILLO"), ("FLORISTA", "CLORINDA"), ("PANADERO", "BANDEJAS"), ("TORNILLO", "TORMENTA"),
            ("CERAMICA", "CERVEZAS"), ("LIBRERIA", "LIBELULA"), ("ZAPATERO", "ZAFIRINO"), ("JOYERIAS", "BOYEROSA"),
            ("VINOTECA", "VIOLETAS"), ("GRANJERO", "GRAFITOS"), ("HELADERO", "HELECHOS"), ("PERFUMES", "PERDICES"),
        ];
        using var db = new TargetDatabase();
        // ToList draws each wordmark once. Left lazy, every pass over pictures would draw new
        // ones, and the loop at the end would dispose those instead of the ones used.
        var pictures = pairs.Select(p => (Registered: Wordmark(p.Registered), LookAlike: Wordmark(p.LookAlike))).ToList();
        foreach (var ((registered, _), i) in pictures.Select((p, i) => (p, i)))
        {
            db.Register(pairs[i].Registered, pairs[i].Registered, registered);
        }

        var found = new List<string>();
        var mistaken = new List<string>();
        foreach (var ((registered, lookAlike), i) in pictures.Select((p, i) => (p, i)))
        {
            using var view = SyntheticViews.Warped(registered, i, out _);
            found.Add(db.Recognize(view)?.Target.Id ?? "none");
            // Look-alikes use view seeds 100 to 111, the registered words 0 to 11, so the two are
            // not seen under the same seed.
            using var strangerView = SyntheticViews.Warped(lookAlike, 100 + i, out _);
            if (db.Recognize(strangerView) is { } match)
            {
                mistaken.Add($"{pairs[i].LookAlike}→{match.Target.Id}");
            }
        }

        // The check that turns the look-alikes away must still let the registered wordmarks through.
        Assert.True(found.Where((id, i) => id == pairs[i].Registered).Count() >= 10, string.Join(", ", found));
        // Two of the twelve registered words may be missed, but not one look-alike may be given a
        // name.
        Assert.True(mistaken.Count == 0, string.Join(", ", mistaken));
        foreach (var (registered, lookAlike) in pictures)
        {
            registered.Dispose();
            lookAlike.Dispose();
        }
    }

    [Fact]
    public void Wordmarks_partly_hidden_by_a_sleeve_from_one_side_are_found()
    {
        string[] words = ["MARQUESA", "FLORISTA", "PANADERO", "TORNILLO", "CERAMICA", "LIBRERIA", "ZAPATERO", "JOYERIAS", "VINOTECA", "GRANJERO", "HELADERO", "PERFUMES"];
        using var db = new TargetDatabase();
        var pictures = words.Select(Wordmark).ToList();
        foreach (var (picture, i) in pictures.Select((p, i) => (p, i)))
        {
            db.Register(words[i], words[i], picture);
        }

        var seen = new List<string>();
        foreach (var (picture, i) in pictures.Select((p, i) => (p, i)))
        {
            using var view = SyntheticViews.Warped(picture, 200 + i, out var corners);
            // A flat sleeve, dark or light, over a fifth to a third of the logo from the left or the right, its edge
            // slanted, reaching well beyond the logo.
            var (near, far) = i % 2 == 0 ? ((0, 1), (3, 2)) : ((1, 0), (2, 3));
            // An edge is a pair of indices into corners, which run top left, top right, bottom
            // right, bottom left. Even views measure from the left, along (0, 1) and (3, 2), odd
            // ones from the right, and share is the part of the side that gets covered.
            Point2f Along((int From, int To) edge, double share) => corners[edge.From] + ((corners[edge.To] - corners[edge.From]) * (float)share);
            // The shares go from 0.20 above and 0.30 below at i = 0 to 0.31 and 0.19 at i = 11.
            // They add up to 0.5 throughout, so about a quarter of the logo is hidden while the
            // slant tips over, level at i = 5.
            var (top, bottom) = (Along(near, 0.2 + (0.01 * i)), Along(far, 0.3 - (0.01 * i)));
            // edge runs down the sleeve's border; inward points from the border to the corner
            // being hidden, so adding it moves away from the part left visible.
            var (edge, inward) = (bottom - top, corners[near.Item1] - top);
            // The border is lengthened by one and a half times at both ends, then shifted by three
            // times inward. That gives a parallelogram with its points in order round it, as
            // FillConvexPoly needs a convex shape.
            Point[] sleeve = [.. new[] { top - (edge * 1.5f), bottom + (edge * 1.5f), bottom + (edge * 1.5f) + (inward * 3f), top - (edge * 1.5f) + (inward * 3f) }.Select(p => new Point(p.X, p.Y))];
            // Every third sleeve is light: i = 0, 3, 6, 9, which fall on the left, right, left,
            // right, so both shades are tried on both sides.
            view.FillConvexPoly(sleeve, i % 3 == 0 ? new Scalar(190, 160, 140) : new Scalar(45, 40, 60), LineTypes.AntiAlias);
            seen.Add(db.Recognize(view)?.Target.Id ?? "none");
        }

        Assert.True(seen.Where((id, i) => id == words[i]).Count() >= 10, string.Join(", ", seen));
        // The predicate accepts anything, so this demands an empty sequence: a hidden word may go
        // unfound, but must not be taken for another.
        Assert.DoesNotContain(seen.Where((id, i) => id != "none" && id != words[i]), _ => true);
        pictures.ForEach(p => p.Dispose());
    }

    /// <summary>
    /// The caller owns the returned Mat. Canvas, font, ink and starting point are the same for
    /// every word, so shared opening letters fall on the same pixels, as MAR does in MARQUESA and
    /// MARTILLO.
    /// </summary>
    private static Mat Wordmark(string word)
    {
        var logo = new Mat(160, 480, MatType.CV_8UC3, new Scalar(235, 240, 245));
        logo.PutText(word, new Point(20, 110), HersheyFonts.HersheyComplex, 2.2, new Scalar(90, 40, 20), 5, LineTypes.AntiAlias);
        return logo;
    }

    [Fact]
    public void Rating_is_high_for_rich_pictures_and_low_with_advice_for_bare_ones()
    {
        using var db = new TargetDatabase();
        var rich = db.Register("graf", "Grafiti", TestData.Image("recognition/graf1.png"));
        using var blank = new Mat(300, 300, MatType.CV_8UC3, Scalar.White);
        // A picture without any detail is still registered, with a rating of 0 stars, and not
        // refused as an empty Mat is.
        var bare = db.Register("blank", "Vacío", blank);
        using var corner = new Mat(400, 400, MatType.CV_8UC3, Scalar.White);
        // The letters fill only the top left of a 400 × 400 sheet, so what detail there is lies in
        // one place, which the rating has to mark down.
        corner.PutText("AB", new Point(5, 60), HersheyFonts.HersheyDuplex, 2, Scalar.Black, 4);
        var lopsided = db.Register("corner", "Esquina", corner);

        Assert.True(rich.Rating.Stars >= 4);
        Assert.Equal("", rich.Rating.Advice);
        Assert.Equal(0, bare.Rating.Stars);
        // The advice is recognised by pieces of its Spanish text, here and for the lopsided
        // picture, so rewording it means changing these checks as well.
        Assert.Contains("pocos detalles", bare.Rating.Advice, StringComparison.Ordinal);
        Assert.True(lopsided.Rating.Stars <= 2);
        Assert.True(lopsided.Rating.Advice.Contains("repartidos", StringComparison.Ordinal), lopsided.Rating.ToString());
        // Poorly rated targets stay in the database during this query and must not attract a scene
        // that shows none of them.
        Assert.Null(db.Recognize(TestData.Image("recognition/box.png")));
    }

    [Fact]
    public void Registering_an_id_twice_or_an_empty_picture_is_refused()
    {
        using var db = new TargetDatabase();
        using var logo = SyntheticLogo.Create(5);
        db.Register("a", "A", logo);

        // The picture is the same and the name differs; it is the repeated id that gets this
        // refused.
        Assert.Throws<ArgumentException>(() => db.Register("a", "A again", logo));
        using var empty = new Mat();
        Assert.Throws<ArgumentException>(() => db.Register("b", "B", empty));
        // Only the first registration counts: a refused one must leave nothing behind in the
        // database.
        Assert.Equal(1, db.Count);
    }
}

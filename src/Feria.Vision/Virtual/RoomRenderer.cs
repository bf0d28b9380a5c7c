/*
 * Paints a room into a picture without a depth buffer, so the order of drawing alone decides what
 * hides what. Render goes through the fixed surfaces, then the furniture from far to near, and
 * hands each surface to Draw. Draw drops what faces away or lies out of view, clips and projects
 * the rest, and fills it with a colour or a warped texture. It writes straight into the caller's
 * target and keeps nothing between frames.
 */
using System.Numerics;
using Feria.Vision.Cameras;
using OpenCvSharp;

namespace Feria.Vision.Virtual;

/// <summary>
/// Draws the room by painting its surfaces back to front: each textured surface is one perspective warp of its
/// picture into the bounding box of its visible part, lit by the nearest lamp under the ceiling.
/// </summary>
internal sealed class RoomRenderer
{
    /// <summary>
    /// Points nearer than this are cut off before Project divides by their depth, which would
    /// otherwise be zero or negative.
    /// </summary>
    private const float NearPlane = 0.05f;

    private readonly CameraIntrinsics _intrinsics;
    private readonly double _exposure;

    public RoomRenderer(CameraIntrinsics intrinsics, double exposure)
    {
        _intrinsics = intrinsics;
        _exposure = exposure;
    }

    public void Render(VirtualRoom room, CameraPose pose, Mat target)
    {
        target.SetTo(new Scalar(30, 30, 30));
        // Painted in list order, so a surface lying on another has to come after it in the list.
        foreach (var surface in room.Fixed)
        {
            Draw(surface, room, pose, target);
        }

        // The first surface of a table, and of a box below, stands for the whole in the sorting,
        // so neither list may be empty.
        var furnitureFarToNear = room.Furniture
            .OrderByDescending(group => Vector3.DistanceSquared(group.Table[0].Centre, pose.Position));
        foreach (var (table, boxes) in furnitureFarToNear)
        {
            foreach (var face in table)
            {
                Draw(face, room, pose, target);
            }

            foreach (var faces in boxes.OrderByDescending(faces => Vector3.DistanceSquared(faces[0].Centre, pose.Position)))
            {
                foreach (var face in faces)
                {
                    Draw(face, room, pose, target);
                }
            }
        }
    }

    private void Draw(Surface surface, VirtualRoom room, CameraPose pose, Mat target)
    {
        // The eye is behind the surface or exactly in its plane, so its front can't be seen.
        if (Vector3.Dot(surface.Normal, pose.Position - surface.Centre) <= 0)
        {
            return;
        }

        var visible = ClipToNearPlane(surface.Corners.Select(pose.ToCamera).ToList());
        if (visible.Count < 3)
        {
            return;
        }

        var points = visible.Select(Project).ToArray();
        var bounds = Cv2.BoundingRect(points) & new Rect(0, 0, target.Cols, target.Rows);
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        var light = Brightness(surface, room.LampFor(surface.Centre)) * _exposure;
        var local = points.Select(p => new Point(p.X - bounds.X, p.Y - bounds.Y)).ToArray();
        // A view onto the target's own pixels: drawing in it changes the target, with coordinates
        // counted from the corner of bounds.
        using var region = new Mat(target, bounds);
        if (surface.Texture is null)
        {
            region.FillConvexPoly(local, surface.Colour.Times(light), LineTypes.AntiAlias);
            return;
        }

        using var homography = TextureToImage(surface, pose, bounds);
        using var warped = new Mat();
        // Replicate repeats the picture's edge pixels, so rounded corners that reach slightly past
        // the texture don't show black.
        Cv2.WarpPerspective(surface.Texture, warped, homography, bounds.Size, InterpolationFlags.Area, BorderTypes.Replicate);
        using var lit = new Mat();
        warped.ConvertTo(lit, MatType.CV_8UC3, light);
        using var mask = new Mat(bounds.Size, MatType.CV_8UC1, Scalar.Black);
        // The warp fills the whole bounding box; the mask lets through only the visible polygon,
        // so what was painted earlier around it stays.
        mask.FillConvexPoly(local, Scalar.White);
        lit.CopyTo(region, mask);
    }

    /// <summary>Maps texture pixels onto the image region: K · [R·across/w, R·down/h, R·(corner − eye)], shifted to the region.</summary>
    private Mat TextureToImage(Surface surface, CameraPose pose, Rect bounds)
    {
        var texture = surface.Texture!;
        var origin = pose.ToCamera(surface.TopLeft);
        var across = pose.ToCamera(surface.TopLeft + surface.Across) - origin;
        var down = pose.ToCamera(surface.TopLeft + surface.Downward) - origin;
        // From here on these are steps per texture pixel: an edge 1.6 long over 400 columns gives
        // 0.004. Pixel (u, v) then lies at origin + u·across + v·down.
        across /= texture.Cols;
        down /= texture.Rows;
        var k = _intrinsics;
        double[] Row(Func<Vector3, float> pick, double f, double c, Func<Vector3, float> z) =>
            [(f * pick(across)) + (c * z(across)), (f * pick(down)) + (c * z(down)), (f * pick(origin)) + (c * z(origin))];
        // Moving the principal point shifts the result to the region: with Cx 320 and bounds.X
        // 100, the centre falls at 220.
        var xRow = Row(v => v.X, k.Fx, k.Cx - bounds.X, v => v.Z);
        var yRow = Row(v => v.Y, k.Fy, k.Cy - bounds.Y, v => v.Z);
        double[] zRow = [across.Z, down.Z, origin.Z];
        var h = new Mat(3, 3, MatType.CV_64FC1);
        for (var col = 0; col < 3; col++)
        {
            h.Set(0, col, xRow[col]);
            h.Set(1, col, yRow[col]);
            h.Set(2, col, zRow[col]);
        }

        return h;
    }

    private Point Project(Vector3 p) =>
        new((int)Math.Round((_intrinsics.Fx * p.X / p.Z) + _intrinsics.Cx), (int)Math.Round((_intrinsics.Fy * p.Y / p.Z) + _intrinsics.Cy));

    private static double Brightness(Surface surface, Vector3 lamp)
    {
        var toLamp = lamp - surface.Centre;
        var distance = toLamp.Length();
        var facing = Math.Max(0, Vector3.Dot(surface.Normal, toLamp / distance));
        // A surface turned from the lamp still gets 0.55. Facing it squarely from a distance of 2
        // gives 0.55 + 0.6 / 1.16, about 1.07.
        return Math.Min(1.15, 0.55 + (0.6 * facing / (1 + (0.04 * distance * distance))));
    }

    /// <summary>Keeps the part of a polygon in front of the near plane (camera coordinates).</summary>
    private static List<Vector3> ClipToNearPlane(List<Vector3> polygon)
    {
        var kept = new List<Vector3>(polygon.Count + 2);
        for (var i = 0; i < polygon.Count; i++)
        {
            // The modulo pairs the last corner with the first, closing the outline.
            var (a, b) = (polygon[i], polygon[(i + 1) % polygon.Count]);
            var (aIn, bIn) = (a.Z >= NearPlane, b.Z >= NearPlane);
            if (aIn)
            {
                kept.Add(a);
            }

            if (aIn != bIn)
            {
                // The ends lie on different sides, so the divisor is never zero. From depth 1.05
                // to -0.95 the cut is at -1 / -2, halfway. One corner behind the plane turns four
                // points into five.
                kept.Add(Vector3.Lerp(a, b, (NearPlane - a.Z) / (b.Z - a.Z)));
            }
        }

        return kept;
    }
}

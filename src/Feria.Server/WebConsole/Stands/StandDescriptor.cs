/*
 * Turns the posted stand form into the two JSON texts the bundle carries. Check compares the form
 * with the model's nodes and clips and gives either a descriptor or a list of refusals, not both.
 * Settings and Animator then write their JSON from the accepted rows alone. A row's position in
 * those lists matters: it gives the part its "Logo" number, which must agree with the names
 * StandModel.Prepare writes into the model.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Feria.Server.WebConsole.Stands;

/// <summary>A stand's form, checked against its model, and the settings descriptor and animator the bundle carries.</summary>
public sealed record StandDescriptor(StandForm Form, float ZoomSpeed, IReadOnlyList<string> AnimatedParts, IReadOnlyList<string> Clips,
    IReadOnlyList<string> LinkParts, IReadOnlyList<string> LinkUrls)
{
    /// <summary>The object the app puts the stand in; the touch behaviours act on it.</summary>
    private const string MainObject = "Model";

    /// <summary>The descriptor, or the refusals keyed by the form field they belong beside.</summary>
    public static (StandDescriptor? Descriptor, IReadOnlyList<(string Field, string Message)> Refusals) Check(StandForm form, StandParts parts)
    {
        ArgumentNullException.ThrowIfNull(form);
        ArgumentNullException.ThrowIfNull(parts);
        // Refusals pile up instead of stopping at the first, so the form can show them together;
        // each row adds at most one.
        var refusals = new List<(string, string)>();
        // The form writes decimals with a comma, while the parse below is invariant: " 0,01 "
        // becomes "0.01". A missing value becomes "", which does not parse.
        var speedText = form.ZoomSpeed?.Trim().Replace(',', '.') ?? "";
        // Zero is refused and 1 accepted. The speed is checked even when zoom is switched off.
        if (!float.TryParse(speedText, NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) || speed is <= 0 or > 1)
        {
            refusals.Add(("Stand.ZoomSpeed", "La velocidad del zoom es un número entre 0 y 1, por ejemplo 0,01."));
        }
        if (form.Rotate && !form.RotateX && !form.RotateY && !form.RotateZ)
        {
            refusals.Add(("Stand.Rotate", "Para girar el stand con el dedo, marque al menos un eje."));
        }
        var animated = new List<string>();
        var clips = new List<string>();
        for (var i = 0; i < StandForm.Rows; i++)
        {
            var (part, clip) = (StandForm.At(form.AnimatedParts, i), StandForm.At(form.AnimatedClips, i));
            // A row left wholly blank is unused, not wrong; one filled by half goes on to the
            // checks and is refused.
            if (part.Length == 0 && clip.Length == 0)
            {
                continue;
            }
            // A clip chosen without a part also ends here, since PartsOf gives no node an empty
            // name.
            if (!parts.Nodes.Contains(part))
            {
                refusals.Add(($"Stand.AnimatedParts[{i}]", "Elija una pieza del modelo."));
            }
            else if (!parts.Clips.Contains(clip))
            {
                refusals.Add(($"Stand.AnimatedClips[{i}]", "Elija la animación que hará esta pieza al tocarla."));
            }
            else if (animated.Contains(part))
            {
                refusals.Add(($"Stand.AnimatedParts[{i}]", "Esta pieza ya está en otra fila."));
            }
            else
            {
                // Both lists grow together, so one index reads a part and its clip. Blank rows
                // leave no gap: with rows 0 and 2 filled, row 2 becomes index 1 and its part
                // "Logo2".
                animated.Add(part);
                clips.Add(clip);
            }
        }
        var links = new List<string>();
        var urls = new List<string>();
        for (var i = 0; i < StandForm.Rows; i++)
        {
            var (part, url) = (StandForm.At(form.LinkParts, i), StandForm.At(form.LinkUrls, i));
            if (part.Length == 0 && url.Length == 0)
            {
                continue;
            }
            if (!parts.Nodes.Contains(part))
            {
                refusals.Add(($"Stand.LinkParts[{i}]", "Elija una pieza del modelo."));
            }
            else if (animated.Contains(part) || links.Contains(part))
            {
                // Prepare renames animated parts to "Logo1" and so on, while Settings writes links
                // under the part's own name, so a part in both lists would no longer be found by
                // its link. This is why the animated rows are read first.
                refusals.Add(($"Stand.LinkParts[{i}]", "Esta pieza ya anima o abre otra página: elija otra."));
            }
            else if (!Assets.AssetUrls.IsAbsolute(url))
            {
                refusals.Add(($"Stand.LinkUrls[{i}]", "Escriba la dirección completa, que empiece por https:// o http://."));
            }
            else
            {
                links.Add(part);
                urls.Add(url);
            }
        }
        // One refusal anywhere withholds the whole descriptor, so accepted rows are not used on
        // their own.
        return refusals.Count > 0 ? (null, refusals) : (new StandDescriptor(form, speed, animated, clips, links, urls), refusals);
    }

    /// <summary>The settings descriptor the app reads from the bundle.</summary>
    public string Settings() => new JsonObject
    {
        ["zoomIsActive"] = Form.Zoom,
        ["zoomSpeed"] = ZoomSpeed.ToString("0.####", CultureInfo.InvariantCulture),
        ["mainGameObject"] = MainObject,
        ["rotateObjectWhitTouch"] = Form.Rotate,
        ["touchRotateAxys"] = new JsonObject { ["x"] = Form.RotateX, ["y"] = Form.RotateY, ["z"] = Form.RotateZ },
        ["clickAssetBundle"] = AnimatedParts.Count > 0,
        ["clickThisObjectAndAnimate"] = new JsonObject
        {
            ["collidersNames"] = new JsonArray([.. AnimatedParts.Select((_, i) => (JsonNode)$"Logo{i + 1}")]),
        },
        ["openUrl"] = LinkParts.Count > 0,
        ["urlToOpen"] = new JsonObject
        {
            ["colliders"] = new JsonArray([.. LinkParts.Select(p => (JsonNode)p)]),
            ["url"] = new JsonArray([.. LinkUrls.Select(u => (JsonNode)u)]),
        },
    }.ToJsonString();

    /// <summary>Tapping "Logo<i>n</i>" sets "Value" to n, which plays the clip chosen for that row; none without animated parts.</summary>
    public string? Animator() => AnimatedParts.Count == 0 ? null : new JsonObject
    {
        ["parameters"] = new JsonObject { ["Value"] = 0 },
        ["states"] = new JsonArray([.. Clips.Select((clip, i) => (JsonNode)new JsonObject
        {
            // Values count from 1 because the parameter starts at 0, which matches no state. The
            // second clip gets value 2, the number in "Logo2", the collider name Settings lists
            // for the same row.
            ["parameter"] = "Value",
            ["value"] = i + 1,
            ["clip"] = clip,
        })]),
    }.ToJsonString();
}

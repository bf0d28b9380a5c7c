using System.Numerics;
using System.Text.Json.Nodes;
using Feria.Engine.Spatial;
using SharpGLTF.Schema2;
using SkiaSharp;

namespace Feria.Server.Demo;

/// <summary>
/// The demo's 3D stand: a floor, a back wall, a counter, three parts "Logo1" to "Logo3" on the counter that "Value"
/// 1 to 3 animate (a turn, a hop, a pulse), and a screen with the exhibitor's logo, "Logo4", that opens the
/// exhibitor's page: the link rule opens the N-th address for the part "Logo" N, so the first three are empty.
/// </summary>
internal static class BoothModel
{
    public const string Settings = """
        {
          "zoomIsActive": true,
          "zoomSpeed": "0.01",
          "mainGameObject": "Model",
          "rotateObjectWhitTouch": true,
          "touchRotateAxys": {"x": false, "y": true, "z": false},
          "clickAssetBundle": true,
          "clickThisObjectAndAnimate": {"collidersNames": ["Logo1", "Logo2", "Logo3"]},
          "openUrl": true,
          "urlToOpen": {"colliders": ["Logo4"], "url": ["", "", "", "{{site}}"]}
        }
        """;

    public const string Animator = """
        {
          "parameters": {"Value": 0},
          "states": [
            {"parameter": "Value", "value": 1, "clip": "Turn"},
            {"parameter": "Value", "value": 2, "clip": "Hop"},
            {"parameter": "Value", "value": 3, "clip": "Pulse"}
          ]
        }
        """;

    /// <summary>The part that opens the exhibitor's page.</summary>
    /// <summary>Above the counter's parts, so that a tap on it is not taken by a box standing before it.</summary>
    public const string LinkedPart = "Logo4";

    public static string SettingsFor(string site) => Settings.Replace("{{site}}", site, StringComparison.Ordinal);

    public static byte[] Glb(byte[] logoPng, Palette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var model = new BoxModel();
        var stand = model.Box("Stand", null, Vector3.Zero, Vector3.Zero, Vector4.One);
        model.Box("Floor", stand, new Vector3(0, 0.025f, 0), new Vector3(3, 0.05f, 2), Color(palette.Light));
        model.Box("BackWall", stand, new Vector3(0, 1.1f, -0.95f), new Vector3(3, 2.2f, 0.1f), Color(palette.Main));
        model.Box("Counter", stand, new Vector3(0, 0.5f, 0.35f), new Vector3(1.6f, 1, 0.5f), Color(palette.Dark));
        model.Box(LinkedPart, stand, new Vector3(0, 1.7f, -0.88f), new Vector3(1.3f, 0.8f, 0.04f), Vector4.One, logoPng,
            new JsonObject { ["collider"] = "box" });
        var parts = new Node[3];
        for (var i = 0; i < 3; i++)
        {
            parts[i] = model.Box($"Logo{i + 1}", stand, new Vector3(-0.5f + 0.5f * i, 1.15f, 0.35f), new Vector3(0.25f), Color(palette.Accent));
        }
        model.Animation("Turn").CreateRotationChannel(parts[0],
            new Dictionary<float, Quaternion> { [0] = Turned(0), [0.5f] = Turned(120), [1] = Turned(240), [1.5f] = Turned(360) }, true);
        model.Animation("Hop").CreateTranslationChannel(parts[1],
            new Dictionary<float, Vector3> { [0] = new(0, 1.15f, 0.35f), [0.4f] = new(0, 1.55f, 0.35f), [0.8f] = new(0, 1.15f, 0.35f) }, true);
        model.Animation("Pulse").CreateScaleChannel(parts[2],
            new Dictionary<float, Vector3> { [0] = Vector3.One, [0.4f] = new(1.6f), [0.8f] = Vector3.One }, true);
        return model.ToGlb();
    }

    private static Quaternion Turned(float degrees) => Quaternion.CreateFromAxisAngle(Axes.Up, degrees * MathF.PI / 180);

    private static Vector4 Color(SKColor c) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f, 1);
}

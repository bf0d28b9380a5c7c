using System.Numerics;
using Feria.Engine.Media;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.Engine.UI;
using Color = Feria.Engine.UI.Color;
using Image = Feria.Engine.UI.Image;

namespace Feria.Desktop.Tests.TestSupport;

/// <summary>
/// A scene with one of each thing the renderer draws, at known places of a 540×960 window (rects given from the
/// top left, as in a screenshot): a panel over the upper half, a title with accents, a half-filled bar, a mask
/// around a larger picture, a row of three, a raw image, a button, an overlay canvas listed first but drawn on
/// top, and a box through the main camera in the lower half. Every build makes its own textures and mesh.
/// </summary>
public static class FixtureScene
{
    public const string Title = "Árbol, ñandú y pingüino: ¿qué?";

    public static readonly Color Panel = new(0.2f, 0.3f, 0.5f);
    public static readonly Color Bar = new(0.9f, 0.1f, 0.1f);
    public static readonly Color Overlay = new(1, 0, 1);
    public static readonly Color Inside = new(1, 0.9f, 0);
    public static readonly Color BoxColour = new(1, 0.6f, 0.1f);

    public static int Pressed { get; set; }

    public static SceneDefinition Definition { get; } = SceneDefinition.Of("Fixture", Build);

    private static void Build(Scene scene)
    {
        scene.Create("EventSystem").AddComponent<UIEventSystem>();
        var overlay = scene.Create("Encima");
        overlay.AddComponent<Canvas>().SortOrder = 5;
        Place(Box(scene, "Marca", overlay, Overlay), 60, 150, 40, 40);

        var ui = scene.Create("UI");
        ui.AddComponent<Canvas>();
        Place(Box(scene, "Fondo", ui, Panel), 0, 0, 540, 480);

        var title = scene.Create("Titulo", ui);
        Place(title.AddComponent<RectTransform>(), 0, 20, 540, 80);
        var label = title.AddComponent<Label>();
        label.Text = Title;
        label.FontSize = 30;
        label.Color = Color.White;
        label.Alignment = Alignment.Center;

        var bar = Box(scene, "Barra", ui, Bar);
        Place(bar, 40, 150, 460, 40);
        bar.Owner.GetComponent<Image>()!.FillAmount = 0.5f;

        var window = Box(scene, "Ventana", ui, new Color(0, 0.4f, 0));
        Place(window, 40, 250, 200, 100);
        window.Owner.AddComponent<Mask>();
        var inside = Box(scene, "Grande", window.Owner, Inside);
        inside.SizeDelta = new Vector2(400, 400);

        var row = scene.Create("Fila", ui);
        Place(row.AddComponent<RectTransform>(), 40, 400, 460, 60);
        row.AddComponent<HorizontalLayoutGroup>().Spacing = 20;
        foreach (var (name, colour) in new[] { ("Rojo", new Color(1, 0, 0)), ("Verde", new Color(0, 1, 0)), ("Azul", new Color(0, 0, 1)) })
        {
            Box(scene, name, row, colour).SizeDelta = new Vector2(100, 60);
        }

        var photo = scene.Create("Foto", ui);
        Place(photo.AddComponent<RectTransform>(), 300, 250, 200, 100);
        photo.AddComponent<RawImage>().Texture = Checker();

        var button = Box(scene, "Boton", ui, Color.White);
        Place(button, 170, 880, 200, 60);
        button.Owner.AddComponent<Button>().OnClick.Add(() => Pressed++);

        var camera = scene.Create("Camara");
        camera.Transform.LocalPosition = new Vector3(0, 0, -5);
        camera.AddComponent<Camera>().IsMain = true;
        var cube = scene.Create("Caja");
        cube.Transform.LocalPosition = new Vector3(0, -1.2f, 0);
        cube.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.4f, 0);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = Cube();
        renderer.Material.Color = BoxColour;
    }

    /// <summary>An image with a rect under a parent.</summary>
    private static RectTransform Box(Scene scene, string name, SceneObject parent, Color colour)
    {
        var obj = scene.Create(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        obj.AddComponent<Image>().Color = colour;
        return rect;
    }

    /// <summary>Places a rect by its top left corner and size in window pixels of the 540×960 reference.</summary>
    private static void Place(RectTransform rect, float left, float top, float width, float height)
    {
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(left, 960 - top - height);
    }

    private static Texture Checker()
    {
        var pixels = new byte[64 * 64 * 4];
        for (var i = 0; i < 64 * 64; i++)
        {
            var light = ((i % 64) / 8 + (i / 64) / 8) % 2 == 0;
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = light ? (byte)240 : (byte)20;
            pixels[i * 4 + 3] = 255;
        }
        return new Texture(64, 64, pixels, "cuadros");
    }

    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        for (var i = 0; i < 8; i++)
        {
            vertices.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        }
        int[] faces = [0, 1, 3, 2, 4, 6, 7, 5, 0, 4, 5, 1, 2, 3, 7, 6, 0, 2, 6, 4, 1, 5, 7, 3];
        var triangles = new List<int>();
        for (var f = 0; f < faces.Length; f += 4)
        {
            triangles.AddRange([faces[f], faces[f + 1], faces[f + 2], faces[f], faces[f + 2], faces[f + 3]]);
        }
        return new Mesh(vertices, triangles);
    }
}

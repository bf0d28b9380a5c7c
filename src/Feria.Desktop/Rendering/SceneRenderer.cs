using System.Numerics;
using Feria.Engine.Geometry;
using Feria.Engine.Media;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Text;
using Feria.Engine.UI;
using Raylib_cs;
using Image = Feria.Engine.UI.Image;

namespace Feria.Desktop.Rendering;

/// <summary>
/// Draws a scene in three layers: the camera picture as the background, the 3D objects through the main camera,
/// then the canvases in drawing order. Keeps the GPU copies of what it draws and releases those whose owners are
/// gone: at once when the scene is replaced, otherwise every <see cref="SweepInterval"/> frames.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    public const int SweepInterval = 30;

    private readonly List<UIDrawItem> _items = [];
    private readonly HashSet<object> _held = new(ReferenceEqualityComparer.Instance);
    private readonly UIPainter _ui;
    private readonly MeshPainter _meshes;
    private Scene? _lastScene;
    private int _framesSinceSweep;

    public SceneRenderer()
    {
        Resources = new GpuResources();
        Font = new FontAtlas(Fonts.TrueType(FontFace.Regular));
        _ui = new UIPainter(Resources, Font);
        _meshes = new MeshPainter(Resources);
    }

    public GpuResources Resources { get; }

    public FontAtlas Font { get; }

    /// <summary>
    /// Draws the frame into the current drawing; the caller begins and ends it. <paramref name="shift"/> moves the
    /// whole picture by whole window pixels (y down), leaving black at the edges it uncovers.
    /// </summary>
    public void Draw(Scene? scene, Texture? cameraPicture, Vector2 screen, Vector2 shift = default)
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var shifted = shift != Vector2.Zero;
        if (shifted)
        {
            // The viewport counts from the lower left.
            Rlgl.Viewport((int)shift.X, -(int)shift.Y, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        if (cameraPicture is not null)
        {
            PaintBackground(cameraPicture, screen);
        }
        if (scene is not null)
        {
            _meshes.Paint(scene);
            UIDrawList.Collect(scene, _items);
            _ui.Paint(_items, screen.Y, shift);
        }
        if (shifted)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        if (!ReferenceEquals(scene, _lastScene) || ++_framesSinceSweep >= SweepInterval)
        {
            Sweep(scene, cameraPicture);
        }
    }

    /// <summary>Releases the GPU copies nothing in the scene (active or not) or the background holds any more.</summary>
    public void Sweep(Scene? scene, Texture? cameraPicture)
    {
        _lastScene = scene;
        _framesSinceSweep = 0;
        _held.Clear();
        if (cameraPicture is not null)
        {
            _held.Add(cameraPicture);
        }
        if (scene is not null)
        {
            foreach (var image in scene.FindAllByType<Image>(includeInactive: true))
            {
                Hold(image.Sprite?.Texture);
            }
            foreach (var raw in scene.FindAllByType<RawImage>(includeInactive: true))
            {
                Hold(raw.Texture);
            }
            foreach (var renderer in scene.FindAllByType<MeshRenderer>(includeInactive: true))
            {
                Hold(renderer.Material.MainTexture);
                Hold(renderer.Mesh);
            }
        }
        Resources.KeepOnly(_held);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        Resources.Dispose();
        Font.Dispose();
    }

    private void Hold(object? resource)
    {
        if (resource is not null)
        {
            _held.Add(resource);
        }
    }

    /// <summary>The picture fills the window, cut at two edges rather than stretched.</summary>
    private void PaintBackground(Texture picture, Vector2 screen)
    {
        var cover = MathF.Max(screen.X / picture.Width, screen.Y / picture.Height);
        var size = new Vector2(picture.Width, picture.Height) * cover;
        var window = new Rectangle((screen - size) / 2, size);
        UIPainter.DrawTexture(Resources.TextureOf(picture), picture, new Rect(0, 0, 1, 1), window, Raylib_cs.Color.White);
    }
}

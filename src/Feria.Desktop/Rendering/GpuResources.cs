using Feria.Engine.Frame.Trace;
using Raylib_cs;
using EngineMesh = Feria.Engine.Spatial.Mesh;
using EngineTexture = Feria.Engine.Media.Texture;

namespace Feria.Desktop.Rendering;

/// <summary>
/// The GPU copies of the scene's textures and meshes: made once per texture or mesh, made again when a texture's
/// pixels change, and released when nothing drawn holds them any more (<see cref="KeepOnly"/>) or at the end.
/// </summary>
public sealed class GpuResources : IDisposable
{
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineMesh, Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _released = [];

    /// <summary>Where the time of each copy made is noted; none notes nothing.</summary>
    public FrameTrace? Trace { get; set; }

    public int TextureCount => _textures.Count;

    public int MeshCount => _meshes.Count;

    /// <summary>Live GPU textures and meshes together.</summary>
    public int Count => TextureCount + MeshCount;

    public Texture2D TextureOf(EngineTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version)
            {
                return entry.Gpu;
            }
            if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                var updating = FrameTrace.Now();
                Raylib.UpdateTexture(entry.Gpu, texture.Pixels.Span);
                Trace?.EndedWithin(FramePhase.Uploads, updating, texture);
                _textures[texture] = (entry.Gpu, texture.Version);
                return entry.Gpu;
            }
            Raylib.UnloadTexture(entry.Gpu);
        }
        var start = FrameTrace.Now();
        var gpu = Upload(texture);
        Trace?.EndedWithin(FramePhase.Uploads, start, texture);
        _textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    public Mesh MeshOf(EngineMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            var start = FrameTrace.Now();
            gpu = MeshUpload.Upload(mesh);
            Trace?.EndedWithin(FramePhase.Uploads, start, mesh);
            _meshes[mesh] = gpu;
        }
        return gpu;
    }

    /// <summary>Releases every texture and mesh not in the set of those still held.</summary>
    public void KeepOnly(IReadOnlySet<object> held)
    {
        ArgumentNullException.ThrowIfNull(held);
        _released.Clear();
        foreach (var (texture, entry) in _textures)
        {
            if (!held.Contains(texture))
            {
                Raylib.UnloadTexture(entry.Gpu);
                _released.Add(texture);
            }
        }
        foreach (var (mesh, gpu) in _meshes)
        {
            if (!held.Contains(mesh))
            {
                Raylib.UnloadMesh(gpu);
                _released.Add(mesh);
            }
        }
        foreach (var gone in _released)
        {
            if (gone is EngineTexture texture)
            {
                _textures.Remove(texture);
            }
            else
            {
                _meshes.Remove((EngineMesh)gone);
            }
        }
    }

    public void Dispose() => KeepOnly(new HashSet<object>());

    private static unsafe Texture2D Upload(EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels.Span)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }

    /// <summary>raylib's own white pixel, for meshes without a texture; never released here.</summary>
    internal static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
}

using System.Runtime.InteropServices;
using Plinkmore.Platform.Rendering;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using PMesh = Plinkmore.Platform.Rendering.Mesh;
using Color = Plinkmore.Platform.Color;

namespace Plinkmore.Platform.Hosting.Window;

/// <summary>
/// GPU copies of the scene's meshes and pictures, made on first use, made again when their version
/// changes, and let go once they have not been drawn for a while (content made per match comes and goes).
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    sealed class MeshEntry
    {
        /// <summary>
        /// Either copy may be missing: the flags tell which were uploaded, and one Version covers
        /// both.
        /// </summary>
        public RMesh Plain;
        public RMesh Instanced;   // its own vertex array: instanced draws leave their attributes bound to it
        public bool HasPlain, HasInstanced;
        public int Version;
        public long LastUsed;
    }

    sealed class TextureEntry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    /// <summary>
    /// Counted in EndFrame calls. With a check every 300 frames, a copy goes 601 to 900 frames
    /// after its last use: one last drawn in frame 300 survives the check at 900 (exactly 600) and
    /// goes at 1200.
    /// </summary>
    const long EvictAfterFrames = 600;
    readonly Dictionary<PMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Picture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<object> _evict = new();
    long _frame;

    public Texture2D White { get; private set; }

    /// <summary>Bytes of the pictures held as textures now, mipmaps included (a software rasteriser keeps them in main memory).</summary>
    public long TextureBytes
    {
        get
        {
            long sum = 0;
            foreach (var p in _textures.Keys) sum += (long)p.Width * p.Height * 4 * (p.Smooth ? 4 : 3) / 3;
            return sum;
        }
    }

    /// <summary>Pictures and meshes held now.</summary>
    public (int Textures, int Meshes) Counts => (_textures.Count, _meshes.Count);

    public void Init()
    {
        // Wraps Raylib's own built-in texture, so Dispose leaves it alone.
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>Called once per frame: every few seconds, unused copies are let go.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        _evict.Clear();
        foreach (var (mesh, e) in _meshes)
            if (_frame - e.LastUsed > EvictAfterFrames) _evict.Add(mesh);
        foreach (var (pic, e) in _textures)
            if (_frame - e.LastUsed > EvictAfterFrames) _evict.Add(pic);
        // Keys are gathered first and removed in this second pass, so neither dictionary changes
        // while it is enumerated.
        foreach (var o in _evict)
        {
            if (o is PMesh m && _meshes.Remove(m, out var me)) Unload(me);
            else if (o is Picture p && _textures.Remove(p, out var te)) Raylib.UnloadTexture(te.Texture);
        }
    }

    public RMesh GetMesh(PMesh mesh, bool instanced)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { Version = mesh.Version };
            _meshes[mesh] = e;
        }
        else if (e.Version != mesh.Version)
        {
            // Drops both copies and clears both flags; the code below then uploads just the
            // variant asked for, and the other waits for its own request.
            Unload(e);
            e.Version = mesh.Version;
        }
        e.LastUsed = _frame;
        if (instanced)
        {
            if (!e.HasInstanced) { e.Instanced = Upload(mesh); e.HasInstanced = true; }
            return e.Instanced;
        }
        if (!e.HasPlain) { e.Plain = Upload(mesh); e.HasPlain = true; }
        return e.Plain;
    }

    public Texture2D GetTexture(Picture? picture)
    {
        if (picture == null) return White;
        if (_textures.TryGetValue(picture, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version != picture.Version)
            {
                e.Version = picture.Version;
                Raylib.UpdateTexture(e.Texture, picture.Pixels);
                if (picture.Smooth) { var t = e.Texture; Raylib.GenTextureMipmaps(ref t); e.Texture = t; }
            }
            return e.Texture;
        }
        var tex = Upload(picture);
        _textures[picture] = new TextureEntry { Texture = tex, Version = picture.Version, LastUsed = _frame };
        // The rasteriser keeps the texture in main memory too: a picture that can be painted again
        // does not keep a second copy on the managed heap.
        picture.ReleasePixels();
        return tex;
    }

    static Texture2D Upload(Picture picture)
    {
        Texture2D tex;
        fixed (byte* px = picture.Pixels)
        {
            var image = new Image { Data = px, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (picture.Smooth)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, Picture.AnisotropicFiltering ? TextureFilter.Anisotropic4X : TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, picture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// Raylib's allocator is needed because UnloadMesh frees these arrays with its own counterpart.
    /// </summary>
    static T* Alloc<T>(int count) where T : unmanaged => (T*)Raylib.MemAlloc((uint)(count * sizeof(T)));

    /// <summary>Copies the arrays into Raylib's memory and uploads them; a mesh too big for 16-bit indices is unrolled.</summary>
    static RMesh Upload(PMesh mesh)
    {
        bool unroll = mesh.VertexCount > ushort.MaxValue;
        // An unrolled mesh gets one vertex per index and no index array, so Raylib draws it
        // straight through: 70,000 vertices with 300,000 indices become 300,000 vertices. 65,535
        // vertices still fit, their highest index being 65,534.
        int vc = unroll ? mesh.Indices.Length : mesh.VertexCount;
        var rm = new RMesh { VertexCount = vc, TriangleCount = mesh.TriangleCount };
        rm.Vertices = Alloc<float>(vc * 3);
        rm.Normals = Alloc<float>(vc * 3);
        rm.TexCoords = Alloc<float>(vc * 2);
        rm.Colors = Alloc<byte>(vc * 4);
        for (int k = 0; k < vc; k++)
        {
            int i = unroll ? mesh.Indices[k] : k;
            var p = mesh.Positions[i];
            var n = mesh.Normals[i];
            var uv = mesh.Uvs[i];
            var c = mesh.Colors?[i] ?? Color.White;
            rm.Vertices[k * 3] = p.X; rm.Vertices[k * 3 + 1] = p.Y; rm.Vertices[k * 3 + 2] = p.Z;
            rm.Normals[k * 3] = n.X; rm.Normals[k * 3 + 1] = n.Y; rm.Normals[k * 3 + 2] = n.Z;
            rm.TexCoords[k * 2] = uv.X; rm.TexCoords[k * 2 + 1] = uv.Y;
            rm.Colors[k * 4] = c.R8; rm.Colors[k * 4 + 1] = c.G8; rm.Colors[k * 4 + 2] = c.B8; rm.Colors[k * 4 + 3] = c.A8;
        }
        if (!unroll)
        {
            rm.Indices = Alloc<ushort>(mesh.Indices.Length);
            for (int k = 0; k < mesh.Indices.Length; k++) rm.Indices[k] = (ushort)mesh.Indices[k];
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    static void Unload(MeshEntry e)
    {
        // Clearing the flags afterwards lets GetMesh reuse the entry and keeps a second call from
        // freeing the same copy twice.
        if (e.HasPlain) Raylib.UnloadMesh(e.Plain);
        if (e.HasInstanced) Raylib.UnloadMesh(e.Instanced);
        e.HasPlain = e.HasInstanced = false;
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Unload(e);
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        _meshes.Clear();
        _textures.Clear();
    }
}

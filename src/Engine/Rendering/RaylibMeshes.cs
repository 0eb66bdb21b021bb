/*
 * Keeps meshes in GPU buffers under integer handles and draws them lit, or as a flat outline,
 * through raylib. A mesh is created first, may be rewritten in place, and is then drawn between
 * BeginView and EndView, which swap the projection matrix and depth test in and out around the
 * draws. The two shaders are compiled on first use, the lit one when a view begins and the outline
 * one when an outline is first drawn. Draws share one material per shader, so each call overwrites
 * the colour and uniforms left by the one before. Unload releases the meshes and shaders and needs
 * the GL context still alive.
 */
using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Quenmoor.Engine.Rendering;

/// <summary>Meshes on the GPU and the one lit shader that draws them for the raylib backend.</summary>
internal sealed unsafe class RaylibMeshes
{
    // Light is worked out per corner: the models are small and the fragments stay as cheap as raylib's own shader.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform float uvFlip;
        uniform vec3 lightDir;
        uniform vec4 lightColor;
        uniform vec4 ambient;
        out vec2 fragTexCoord;
        out vec3 fragLight;
        void main()
        {
            fragTexCoord = vec2(vertexTexCoord.x, uvFlip > 0.5 ? 1.0 - vertexTexCoord.y : vertexTexCoord.y);
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLight = min(ambient.rgb + lightColor.rgb * abs(dot(normal, -lightDir)), vec3(1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light scales only the colour; alpha passes through, so a dark surface is no more transparent
    /// than a bright one.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(texel.rgb * fragLight, texel.a);
        }
        """;

    // The outline: the mesh again, each corner pushed out on screen away from the mesh's middle by the width.
    private const string OutlineVertexShader = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 middle;
        uniform vec2 surface;
        uniform float width;
        void main()
        {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec4 centre = mvp * vec4(middle, 1.0);
            vec2 away = (clip.xy / clip.w - centre.xy / centre.w) * surface;
            float length = length(away);
            if (length > 1e-4) clip.xy += away / length * (2.0 * width / surface) * clip.w;
            gl_Position = clip;
        }
        """;

    private const string OutlineFragmentShader = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse;
        }
        """;

    private readonly Dictionary<int, RlMesh> _meshes = new();
    /// <summary>
    /// The centre of each mesh's bounds in model space, under the same id as in _meshes. The
    /// outline shader pushes corners away from it, so it has to follow the mesh when its positions
    /// change.
    /// </summary>
    private readonly Dictionary<int, Vector3> _middles = new();
    private RlMaterial _outline;
    private bool _hasOutline;
    /// <summary>
    /// Uniform locations, looked up once when the shader compiles; -1 is what GL reports for a
    /// uniform it can't find.
    /// </summary>
    private int _middleAt = -1, _surfaceAt = -1, _widthAt = -1;
    /// <summary>
    /// The last id given out. It is raised before use, so the first mesh gets 1.
    /// </summary>
    private int _next;
    private RlMaterial _material;
    private bool _hasMaterial;
    private int _flipAt = -1, _lightDirAt = -1, _lightColorAt = -1, _ambientAt = -1;
    private bool _inView;

    public MeshHandle Create(Mesh mesh)
    {
        // Indices are stored as 16-bit values, so the highest vertex they can reach is 65535,
        // which makes 65536 vertices the limit.
        if (mesh.Positions.Length > ushort.MaxValue + 1) throw new ArgumentException($"mesh \"{mesh.Name}\" has {mesh.Positions.Length} vertices; at most 65536 can be drawn", nameof(mesh));
        int n = mesh.Positions.Length;
        // The arrays come from raylib's allocator because UnloadMesh frees them with raylib's own.
        // Three indices make a triangle: 36 indices give 12.
        var m = new RlMesh
        {
            VertexCount = n,
            TriangleCount = mesh.Indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort))),
        };
        // Normals and Uvs are read at the same index as Positions, so they need an entry for each
        // vertex.
        for (int i = 0; i < n; i++)
        {
            Vector3 p = mesh.Positions[i], q = mesh.Normals[i];
            Vector2 uv = mesh.Uvs[i];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = q.X;
            m.Normals[i * 3 + 1] = q.Y;
            m.Normals[i * 3 + 2] = q.Z;
            m.TexCoords[i * 2] = uv.X;
            m.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (int i = 0; i < mesh.Indices.Length; i++) m.Indices[i] = (ushort)mesh.Indices[i];
        // Deforming meshes get dynamic buffers, which suit being rewritten through Update.
        Raylib.UploadMesh(ref m, mesh.Deforming);
        var handle = new MeshHandle(++_next);
        _meshes[handle.Id] = m;
        _middles[handle.Id] = mesh.Bounds.Center;
        return handle;
    }

    /// <summary>Writes the mesh's positions and normals into its buffers, in place.</summary>
    public void Update(MeshHandle handle, Mesh mesh)
    {
        // m is a copy of the struct, but its pointers and buffer ids are those of the stored mesh,
        // so nothing has to be put back in the dictionary.
        if (!_meshes.TryGetValue(handle.Id, out RlMesh m)) throw new ArgumentException($"mesh {handle.Id} does not exist", nameof(handle));
        _middles[handle.Id] = mesh.Bounds.Center;
        // The buffers keep the size they were created with: extra vertices are ignored, and with
        // fewer the tail keeps its old values. Indices and texture coordinates stay as they were.
        int n = Math.Min(m.VertexCount, mesh.Positions.Length);
        fixed (Vector3* p = mesh.Positions)
        {
            Buffer.MemoryCopy(p, m.Vertices, n * 3 * sizeof(float), n * 3 * sizeof(float));
            // Buffer 0 holds positions and buffer 2 normals in raylib's mesh layout. Vector3 is
            // three packed floats, so the array can be copied as it is.
            Raylib.UpdateMeshBuffer(m, 0, p, n * 3 * sizeof(float), 0);
        }
        fixed (Vector3* q = mesh.Normals)
        {
            Buffer.MemoryCopy(q, m.Normals, n * 3 * sizeof(float), n * 3 * sizeof(float));
            Raylib.UpdateMeshBuffer(m, 2, q, n * 3 * sizeof(float), 0);
        }
    }

    public void Destroy(MeshHandle mesh)
    {
        // An id that isn't held is passed over, so destroying a mesh twice is harmless.
        if (_meshes.Remove(mesh.Id, out RlMesh m)) Raylib.UnloadMesh(m);
        _middles.Remove(mesh.Id);
    }

    public void BeginView(in ViewSetup view)
    {
        if (_inView) throw new InvalidOperationException($"a view is still open when {view.Camera} begins one");
        // Comes before the view is marked open, so a shader that fails to compile doesn't leave a
        // view that must be ended.
        EnsureMaterial();
        _inView = true;
        // Draws what raylib has batched so far while the old matrices still apply.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Row-vector matrices laid out in memory are the column-major column-vector form GL wants.
        Matrix4x4 vp = view.ViewProjection;
        // The whole view-projection goes into the projection slot and the model-view stays
        // identity; DrawMesh multiplies the two with the world matrix to get mvp.
        Rlgl.MultMatrixf(&vp.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Shader shader = _material.Shader;
        // Normalizing a zero vector would give NaN, so no direction means straight down. The
        // shader takes the absolute value of the dot product, so opposite directions light a mesh
        // alike.
        Vector3 dir = view.LightDirection == Vector3.Zero ? -Vector3.UnitY : Vector3.Normalize(view.LightDirection);
        Raylib.SetShaderValue(shader, _lightDirAt, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lightColorAt, ToVector(view.LightColor), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _ambientAt, ToVector(view.Ambient), ShaderUniformDataType.Vec4);
    }

    public void Draw(MeshHandle mesh, in Matrix4x4 world, Texture2D? texture, bool flip, Color color)
    {
        if (!_inView) throw new InvalidOperationException("DrawMesh outside BeginView/EndView");
        if (!_meshes.TryGetValue(mesh.Id, out RlMesh m)) throw new ArgumentException($"mesh {mesh.Id} does not exist", nameof(mesh));
        MaterialMap* diffuse = &_material.Maps[(int)MaterialMapIndex.Albedo];
        // Without a texture raylib's default white pixel is bound, so the colour shows unchanged.
        diffuse->Texture = texture ?? new Texture2D { Id = (uint)Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        diffuse->Color = new Raylib_cs.Color(color.R8, color.G8, color.B8, color.A8);
        // With flip on, a v of 0.25 is sampled at 0.75.
        Raylib.SetShaderValue(_material.Shader, _flipAt, flip ? 1f : 0f, ShaderUniformDataType.Float);
        // System.Numerics keeps translation in the last row, raylib in the last column, hence the
        // transpose.
        Raylib.DrawMesh(m, _material, Matrix4x4.Transpose(world));
    }

    public void DrawOutline(MeshHandle mesh, in Matrix4x4 world, Color color, float width, Vector2 surface)
    {
        if (!_inView) throw new InvalidOperationException("DrawMeshOutline outside BeginView/EndView");
        if (!_meshes.TryGetValue(mesh.Id, out RlMesh m)) throw new ArgumentException($"mesh {mesh.Id} does not exist", nameof(mesh));
        EnsureOutline();
        Shader shader = _outline.Shader;
        Raylib.SetShaderValue(shader, _middleAt, _middles[mesh.Id], ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _surfaceAt, surface, ShaderUniformDataType.Vec2);
        // Width is in the units of surface. On a surface 800 across, a width of 2 moves a corner
        // by up to 2 * 2 / 800 = 0.005 in a clip range 2 wide, which is 2 of the 800 at any
        // distance.
        Raylib.SetShaderValue(shader, _widthAt, width, ShaderUniformDataType.Float);
        _outline.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(color.R8, color.G8, color.B8, color.A8);
        // Behind what follows: the mesh drawn next covers all of the outline but its rim.
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(m, _outline, Matrix4x4.Transpose(world));
        Rlgl.EnableDepthMask();
    }

    public void EndView()
    {
        if (!_inView) throw new InvalidOperationException("EndView without BeginView");
        _inView = false;
        // Anything batched during the view has to be drawn before its matrices and depth test go.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Pairs with the push in BeginView. Only the projection was saved; the model-view is left
        // at identity.
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    public void Unload()
    {
        foreach (RlMesh m in _meshes.Values) Raylib.UnloadMesh(m);
        // Emptied so that a second call can't free the same buffers again.
        _meshes.Clear();
        if (_hasMaterial)
        {
            Raylib.UnloadShader(_material.Shader);
            _hasMaterial = false;
        }
        if (_hasOutline)
        {
            Raylib.UnloadShader(_outline.Shader);
            _hasOutline = false;
        }
    }

    private void EnsureMaterial()
    {
        if (_hasMaterial) return;
        _material = Raylib.LoadMaterialDefault();
        Shader shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // When compiling fails raylib can hand back its default shader, which counts as valid, so
        // the id is compared as well.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the mesh shader did not compile");
        _material.Shader = shader;
        // Only the uniforms special to this shader are looked up here; raylib finds mvp,
        // matNormal, colDiffuse, texture0 and the vertex inputs by their names, which must
        // therefore stay as they are.
        _flipAt = Raylib.GetShaderLocation(shader, "uvFlip");
        _lightDirAt = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColorAt = Raylib.GetShaderLocation(shader, "lightColor");
        _ambientAt = Raylib.GetShaderLocation(shader, "ambient");
        _hasMaterial = true;
    }

    private void EnsureOutline()
    {
        if (_hasOutline) return;
        _outline = Raylib.LoadMaterialDefault();
        Shader shader = Raylib.LoadShaderFromMemory(OutlineVertexShader, OutlineFragmentShader);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the outline shader did not compile");
        _outline.Shader = shader;
        _middleAt = Raylib.GetShaderLocation(shader, "middle");
        _surfaceAt = Raylib.GetShaderLocation(shader, "surface");
        _widthAt = Raylib.GetShaderLocation(shader, "width");
        _hasOutline = true;
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
}

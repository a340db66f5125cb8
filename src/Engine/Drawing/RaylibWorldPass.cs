/*
 * Turns a WorldRenderList into rlgl calls, one Draw per frame. For each camera pass, Draw opens
 * the target, clears it, sets the light uniforms and hands the items one by one to DrawItem, which
 * fetches the mesh's GPU copy through Native and sends the uniforms that changed. The _sent and
 * _bound fields mirror what the GPU holds, and ForgetSent resets them at the start of a pass with
 * items. Draw leaves GL as the UI batch expects, and every 120th frame may release idle meshes.
 * Constructor, Draw and Dispose make GL calls, so they need the window's context current on the
 * calling thread.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.World;
using Raylib_cs;
using EngineMesh = Engine.World.Mesh;
using NativeMeshPart = Raylib_cs.Mesh;

namespace Engine.Drawing;

/// <summary>
/// Draws the world render list through Raylib before the UI: each camera into its target (or the screen),
/// cleared as it asks, with depth testing and back faces culled, through one small shader that does
/// unlit, lit (one directional light plus ambient), lightmapped and probe-lit surfaces, adds the pass's point
/// lights to lit and lightmapped ones, and applies the camera's exposure. Meshes go to the GPU once per version, one vertex array per sub-mesh. Per-pass
/// uniforms are set once per pass and per-item ones only when they change; the pass allocates nothing per frame.
/// </summary>
internal sealed unsafe class RaylibWorldPass : IDisposable
{
    // Raylib's indices are 16-bit: larger meshes are drawn unindexed, three vertices per triangle.
    private const int MaxIndexedVertices = ushort.MaxValue;
    /// <summary>
    /// Given to SetCullFace: DrawPass culls with CullFront, and Draw puts CullBack back before the
    /// UI is drawn.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;
    /// <summary>
    /// Counted in calls of Draw and compared with "greater than", but tested only on frames
    /// divisible by 120. A mesh last drawn in frame 100 goes at frame 720; one last drawn in frame
    /// 120 is then exactly 600 old and stays until 840.
    /// </summary>
    private const int UnusedFramesBeforeRelease = 600;

    /// <summary>
    /// The five "vertex..." inputs carry the names Raylib ties to its standard attribute slots,
    /// which is how the arrays filled in UploadPart reach them; a renamed input would lose its
    /// data. The normal leaves here unnormalised, as the fragment shader normalises it after
    /// interpolation.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 model;
        uniform vec4 mainST;
        uniform vec4 lightmapST;
        out vec2 uv;
        out vec2 uv2;
        out vec3 normal;
        out vec3 place;
        out vec4 tint;
        void main()
        {
            uv = vertexTexCoord * mainST.xy + mainST.zw;
            uv2 = vertexTexCoord2 * lightmapST.xy + lightmapST.zw;
            normal = mat3(model) * vertexNormal;
            place = (model * vec4(vertexPosition, 1.0)).xyz;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // params: x = lighting (0 none, 1 directional light and ambient, 2 lightmap), y = opaque, z = exposure.
    // Point lights: the pass's pointPlace (position, range) and pointColor (colour times intensity); the item's
    // pointMask picks those that reach it, so a surface no lamp reaches (and every unlit one) runs no loop at all.
    private static readonly string FragmentSource = $$"""
        #version 330
        #define MAX_POINT_LIGHTS {{WorldCameraPass.MaxPointLights}}
        in vec2 uv;
        in vec2 uv2;
        in vec3 normal;
        in vec3 place;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec4 params;
        uniform vec3 ambient;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec4 pointPlace[MAX_POINT_LIGHTS];
        uniform vec3 pointColor[MAX_POINT_LIGHTS];
        uniform int pointMask;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, uv) * colDiffuse * tint;
            vec3 light = vec3(1.0);
            if (params.x > 0.5)
            {
                vec3 n = normalize(normal);
                if (params.x > 1.5)
                {
                    light = texture(texture1, uv2).rgb;
                }
                else
                {
                    light = ambient + lightColor * max(dot(n, -lightDir), 0.0);
                }

                for (int i = 0; (pointMask >> i) != 0; i++)
                {
                    if ((pointMask & (1 << i)) == 0)
                    {
                        continue;
                    }

                    vec3 toLight = pointPlace[i].xyz - place;
                    float squared = dot(toLight, toLight);
                    float near = clamp(1.0 - squared / (pointPlace[i].w * pointPlace[i].w), 0.0, 1.0);
                    // A light on the surface itself has no direction: it counts as square on.
                    float facing = squared > 1e-8 ? max(dot(n, toLight), 0.0) * inversesqrt(squared) : 1.0;
                    light += pointColor[i] * (near * near) * facing;
                }
            }

            finalColor = vec4(albedo.rgb * light * params.z, params.y > 0.5 ? 1.0 : albedo.a);
        }
        """;

    /// <summary>
    /// Opens the render targets and turns engine textures into GPU ids; this class does not dispose
    /// it.
    /// </summary>
    private readonly RaylibDrawingBackend _owner;
    /// <summary>
    /// Owns the GPU copies: an entry must be unloaded before it is replaced or removed, or its
    /// buffers leak.
    /// </summary>
    private readonly Dictionary<EngineMesh, NativeMesh> _meshes = [];
    private readonly Shader _shader;
    /// <summary>
    /// Uniform locations, looked up once in the constructor. A name the linked shader lacks gives
    /// -1, and GL ignores a uniform set at -1 without an error, so a renamed uniform fails
    /// silently.
    /// </summary>
    private readonly int _mvp;
    private readonly int _model;
    private readonly int _mainST;
    private readonly int _lightmapST;
    private readonly int _color;
    private readonly int _params;
    private readonly int _ambient;
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _pointPlace;
    private readonly int _pointColor;
    private readonly int _pointMask;
    /// <summary>
    /// Reused by each pass to avoid allocating, and as long as the shader's own arrays, which take
    /// their size from the same constant.
    /// </summary>
    private readonly Vector4[] _pointPlaces = new Vector4[WorldCameraPass.MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[WorldCameraPass.MaxPointLights];
    /// <summary>
    /// Goes up with each Draw, even for an empty list; it is the clock by which unused meshes age.
    /// </summary>
    private int _frame;

    // The values last sent, so an item sends only what differs from the one before it.
    private Vector4 _sentColor;
    /// <summary>
    /// Laid out as the shader's params: lighting mode, opaque flag, exposure.
    /// </summary>
    private Vector4 _sentParams;
    private Vector4 _sentMainST;
    private Vector4 _sentLightmapST;
    private Vector3 _sentAmbient;
    private int _sentPointMask;
    /// <summary>
    /// Texture ids bound in slot 0 (main) and slot 1 (lightmap), kept so that Bind can skip a
    /// texture that is already there.
    /// </summary>
    private uint _boundMain;
    private uint _boundLightmap;
    /// <summary>
    /// True while blending is on and depth writes are off; SetBlending switches the two together.
    /// </summary>
    private bool _blending;

    public RaylibWorldPass(RaylibDrawingBackend owner)
    {
        _owner = owner;
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        _model = Raylib.GetShaderLocation(_shader, "model");
        _mainST = Raylib.GetShaderLocation(_shader, "mainST");
        _lightmapST = Raylib.GetShaderLocation(_shader, "lightmapST");
        _color = Raylib.GetShaderLocation(_shader, "colDiffuse");
        _params = Raylib.GetShaderLocation(_shader, "params");
        _ambient = Raylib.GetShaderLocation(_shader, "ambient");
        _lightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _pointPlace = Raylib.GetShaderLocation(_shader, "pointPlace");
        _pointColor = Raylib.GetShaderLocation(_shader, "pointColor");
        _pointMask = Raylib.GetShaderLocation(_shader, "pointMask");
        // A uniform is written to the shader in use, so it must be enabled first. The program
        // keeps its values, so the two sampler slots need setting only here.
        Rlgl.EnableShader(_shader.Id);
        var (slot0, slot1) = (0, 1);
        Rlgl.SetUniform(Raylib.GetShaderLocation(_shader, "texture0"), &slot0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(Raylib.GetShaderLocation(_shader, "texture1"), &slot1, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();
    }

    /// <summary>Items drawn in the last frame, for the benchmark.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Draws every camera pass of the list, in its order.</summary>
    public void Draw(WorldRenderList list)
    {
        _frame++;
        LastDrawCount = 0;
        if (list.Passes.Count == 0)
        {
            return;
        }

        // Sends out what Raylib has batched so far, before the state changes below could alter how
        // it is drawn.
        Rlgl.DrawRenderBatchActive();
        // Raylib's built-in white texture: multiplying by it leaves a colour as it is, so it can
        // stand in where a material has no picture.
        var defaultTexture = Rlgl.GetTextureIdDefault();
        for (var p = 0; p < list.Passes.Count; p++)
        {
            var pass = list.Passes[p];
            var toTarget = pass.Target != null;
            // On false no target was opened, so the pass is skipped whole, without the
            // EndTextureMode that pairs with a successful begin.
            if (toTarget && !_owner.BeginWorldTarget(pass.Target!))
            {
                continue;
            }

            // Done before the items are looked at, so a camera that sees nothing still clears its
            // picture.
            Clear(pass, toTarget);
            DrawPass(list, pass, defaultTexture);
            if (toTarget)
            {
                Raylib.EndTextureMode();
            }
        }

        // Back to the state the UI's batch expects.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Slot 1 is emptied before slot 0 so that slot 0 ends as the active one, where later
        // texture binds are expected to land.
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Reached only in frames with at least one pass; a multiple of 120 that falls on an empty
        // list releases nothing.
        if (_frame % 120 == 0)
        {
            ReleaseUnused();
        }
    }

    public void Dispose()
    {
        // The buffers and the shader live in the GL context, so this must run before the window
        // closes.
        foreach (var native in _meshes.Values)
        {
            native.Unload();
        }

        _meshes.Clear();
        Raylib.UnloadShader(_shader);
    }

    private static void Clear(in WorldCameraPass pass, bool toTarget)
    {
        // Clearing honours the depth mask, which the last transparent item left off.
        Rlgl.EnableDepthMask();
        // With other flags nothing is cleared, and the pass draws over the colour and depth
        // already there.
        switch (pass.ClearFlags)
        {
            // No sky is drawn: this case fills with the background colour just as SolidColor does.
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                // Exposure acts on the camera's whole picture, its background too, as the surfaces' shader scales theirs.
                var c = pass.BackgroundColor;
                // Capped at 1 so the scaled channels still fit a byte: 200 becomes 100 at exposure
                // 0.5 and stays 200 at 1.5. Surfaces get the exposure uncapped through params.
                var e = Math.Clamp(pass.Exposure, 0f, 1f);
                // The screen is opaque; a target keeps the alpha so the UI can show the view over what lies behind it.
                Rlgl.ClearColor((byte)MathF.Round(c.R8 * e), (byte)MathF.Round(c.G8 * e), (byte)MathF.Round(c.B8 * e), toTarget ? c.A8 : (byte)255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                // ClearScreenBuffers clears colour and depth together; masking the colour channels
                // keeps the picture and resets only the depth. The mask must be opened again, or
                // later draws would write no colour.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private void DrawPass(WorldRenderList list, in WorldCameraPass pass, uint defaultTexture)
    {
        var items = list.ItemsOf(pass);
        if (items.Length == 0)
        {
            return;
        }

        Rlgl.EnableShader(_shader.Id);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Front faces wind clockwise on screen, which the GPU takes for back faces: cull its "front".
        Rlgl.SetCullFace(CullFront);
        // Points from the light towards the scene, as the shader negates it: (0, -1, 0) on a floor
        // with normal (0, 1, 0) gives full light. The shader does not normalise it, so its length
        // scales the brightness.
        var lightDir = pass.LightDirection;
        var lightColor = new Vector3(pass.LightColor.R, pass.LightColor.G, pass.LightColor.B);
        Rlgl.SetUniform(_lightDir, &lightDir, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_lightColor, &lightColor, (int)ShaderUniformDataType.Vec3, 1);
        SetPointLights(list.PointLightsOf(pass));
        // Textures and blending may have been changed by other drawing since the last pass, so the
        // remembered values cannot be relied on.
        ForgetSent();
        // System.Numerics multiplies row vectors from the left, hence world, view, projection from
        // left to right.
        var viewProjection = pass.View * pass.Projection;
        foreach (ref readonly var item in items)
        {
            DrawItem(item, viewProjection, pass.Exposure, defaultTexture);
        }
    }

    private void SetPointLights(ReadOnlySpan<WorldPointLight> lights)
    {
        // Lights past the shader's array size are dropped. A light's place in the span is its
        // index in the arrays, and so the bit that selects it in an item's mask.
        var count = Math.Min(lights.Length, WorldCameraPass.MaxPointLights);
        for (var i = 0; i < count; i++)
        {
            var (at, c) = (lights[i].Position, lights[i].Color);
            // The range travels as w, and the shader fades by the square of 1 - distance² /
            // range²: with range 10, a surface 5 away gets 0.75² = 0.5625 of the light.
            _pointPlaces[i] = new Vector4(at, lights[i].Range);
            _pointColors[i] = new Vector3(c.R, c.G, c.B);
        }

        // Without lights the arrays keep the values of an earlier pass, which are not read as long
        // as the items' masks are zero.
        if (count > 0)
        {
            fixed (Vector4* places = _pointPlaces)
            fixed (Vector3* colors = _pointColors)
            {
                Rlgl.SetUniform(_pointPlace, places, (int)ShaderUniformDataType.Vec4, count);
                Rlgl.SetUniform(_pointColor, colors, (int)ShaderUniformDataType.Vec3, count);
            }
        }
    }

    private void DrawItem(in WorldDrawItem item, in Matrix4x4 viewProjection, float exposure, uint defaultTexture)
    {
        var native = Native(item.Mesh);
        // Tested before any state is sent. A VaoId of 0 marks a sub-mesh that Upload refused.
        if (native == null || item.SubMesh >= native.Parts.Length || native.Parts[item.SubMesh].VaoId == 0)
        {
            return;
        }

        var material = item.Material;
        SetBlending(material.IsTransparent);
        var (mainId, mainFlip) = _owner.ResolveTexture(material.MainTexture, defaultTexture);
        var lightmapped = item.Lightmap != null && material.Shader == ShaderKind.Lit;
        // Without a lightmap the default texture takes slot 1; the shader does not sample it then.
        var (lightmapId, lightmapFlip) = lightmapped ? _owner.ResolveTexture(item.Lightmap, defaultTexture) : (defaultTexture, false);
        Bind(ref _boundMain, 0, mainId);
        Bind(ref _boundLightmap, 1, lightmapId);

        // The shader tests these against 0.5 and 1.5. A lightmap replaces both the ambient and the
        // directional light; point lights are added to either.
        var lighting = material.Shader != ShaderKind.Lit ? 0f : lightmapped ? 2f : 1f;
        var c = material.Color;
        Send(_color, ref _sentColor, new Vector4(c.R, c.G, c.B, c.A));
        // The opaque flag makes the shader write alpha 1, so a texture's alpha cannot leave holes
        // in a target that the UI later blends.
        Send(_params, ref _sentParams, new Vector4(lighting, material.IsTransparent ? 0 : 1, exposure, 0));
        // A flipped picture gets v' = 1 - (scale * v + offset): with scale 2 and offset 0.25, v =
        // 0.25 gives 0.25 instead of 0.75.
        Send(_mainST, ref _sentMainST, Tiling(material.MainTextureScale, material.MainTextureOffset, mainFlip));
        if (lightmapped)
        {
            var so = item.LightmapScaleOffset;
            Send(_lightmapST, ref _sentLightmapST, Tiling(new Vector2(so.X, so.Y), new Vector2(so.Z, so.W), lightmapFlip));
        }

        // Bit i selects point light i: mask 5 (binary 101) takes lights 0 and 2, and the shader's
        // loop stops at i = 3, when no bits are left.
        var pointMask = item.PointLightMask;
        if (pointMask != _sentPointMask)
        {
            _sentPointMask = pointMask;
            Rlgl.SetUniform(_pointMask, &pointMask, (int)ShaderUniformDataType.Int, 1);
        }

        var ambient = new Vector3(item.Ambient.R, item.Ambient.G, item.Ambient.B);
        if (ambient != _sentAmbient)
        {
            _sentAmbient = ambient;
            Rlgl.SetUniform(_ambient, &ambient, (int)ShaderUniformDataType.Vec3, 1);
        }

        // Transposed because GLSL multiplies column vectors from the right, so the translation
        // must move from the last row to the last column.
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(item.LocalToWorld * viewProjection));
        Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(item.LocalToWorld));
        var part = native.Parts[item.SubMesh];
        Rlgl.EnableVertexArray(part.VaoId);
        // UploadPart allocates indices only for meshes small enough for 16 bits; the others hold
        // their triangles spelled out vertex by vertex.
        if (part.Indices != null)
        {
            Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, part.VertexCount);
        }

        // Set only for what was really drawn; ReleaseUnused measures a mesh's idle time from here.
        native.LastFrame = _frame;
        LastDrawCount++;
    }

    /// <summary>Main texture tiling as a scale and offset, turned for pictures stored top row first.</summary>
    private static Vector4 Tiling(Vector2 scale, Vector2 offset, bool flipV) =>
        flipV ? new Vector4(scale.X, -scale.Y, offset.X, 1 - offset.Y) : new Vector4(scale.X, scale.Y, offset.X, offset.Y);

    private static void Bind(ref uint bound, int slot, uint id)
    {
        if (bound != id)
        {
            bound = id;
            // EnableTexture binds to the active slot, so the slot has to be chosen first.
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(id);
        }
    }

    private static void Send(int location, ref Vector4 sent, Vector4 value)
    {
        if (sent != value)
        {
            sent = value;
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private void ForgetSent()
    {
        // NaN equals nothing, not even itself, so the first comparison in Send fails and the first
        // item sends its values.
        var unset = new Vector4(float.NaN);
        (_sentColor, _sentParams, _sentMainST, _sentLightmapST) = (unset, unset, unset, unset);
        _sentAmbient = new Vector3(float.NaN);
        _sentPointMask = -1;
        (_boundMain, _boundLightmap) = (uint.MaxValue, uint.MaxValue);
        // Claims the opposite state so that the next call cannot return early and really sets GL
        // to opaque drawing.
        _blending = true;
        SetBlending(false);
    }

    private void SetBlending(bool transparent)
    {
        if (_blending == transparent)
        {
            return;
        }

        _blending = transparent;
        if (transparent)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            // Transparent surfaces are still tested against the depth buffer but leave no depth,
            // so they do not hide what is drawn behind them later.
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>The GPU copy of a mesh, uploaded on first use and again when its version moved.</summary>
    private NativeMesh? Native(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var native) && native.Version == mesh.Version)
        {
            return native;
        }

        // Null for a mesh not seen before; otherwise the outdated copy, whose buffers must go
        // before the entry is overwritten.
        native?.Unload();
        native = Upload(mesh);
        _meshes[mesh] = native;
        return native;
    }

    private static NativeMesh Upload(EngineMesh mesh)
    {
        // Entries start zeroed, and a skipped sub-mesh stays so: its VaoId of 0 tells DrawItem and
        // Unload that there is nothing there. Indices keep matching the engine's sub-mesh numbers.
        var parts = new NativeMeshPart[mesh.SubMeshCount];
        for (var sub = 0; sub < parts.Length; sub++)
        {
            var triangles = mesh.GetTriangles(sub);
            // The cast to uint catches negative indices in the same comparison, as -1 becomes
            // 4294967295. Fewer than three indices make no triangle and are passed over without a
            // log line.
            if (triangles.Length < 3 || triangles.Any(i => (uint)i >= (uint)mesh.VertexCount))
            {
                if (triangles.Length >= 3)
                {
                    Debug.LogError("mesh " + mesh.Name + ": sub-mesh " + sub + " has indices outside its " + mesh.VertexCount + " vertices and is not drawn");
                }

                continue;
            }

            parts[sub] = UploadPart(mesh, triangles);
        }

        return new NativeMesh(parts, mesh.Version);
    }

    private static NativeMeshPart UploadPart(EngineMesh mesh, int[] triangles)
    {
        var indexed = mesh.VertexCount <= MaxIndexedVertices;
        // An indexed part carries all the mesh's vertices, even those its sub-mesh does not use.
        // Unindexed, 70000 vertices with 90000 indices become 90000 vertices and 30000 triangles.
        var count = indexed ? mesh.VertexCount : triangles.Length;
        var part = new NativeMeshPart(count, triangles.Length / 3);
        // Native memory that belongs to the part until UnloadMesh frees it. All five arrays are
        // allocated and filled, with defaults where the mesh has no data, because the shader reads
        // them all.
        part.AllocVertices();
        part.AllocTexCoords();
        part.AllocTexCoords2();
        part.AllocNormals();
        part.AllocColors();
        var positions = part.VerticesAs<Vector3>();
        var uv = part.TexCoordsAs<Vector2>();
        var uv2 = part.TexCoords2As<Vector2>();
        var normals = part.NormalsAs<Vector3>();
        var colors = part.ColorsAs<Color32>();
        var (meshUv, meshUv2, meshNormals, meshColors) = (mesh.UV, mesh.UV2, mesh.Normals, mesh.Colors);
        for (var i = 0; i < count; i++)
        {
            // The source vertex: the same slot when indexed, otherwise the one this triangle
            // corner refers to.
            var v = indexed ? i : triangles[i];
            positions[i] = mesh.Vertices[v];
            // Must be written before uv2, which falls back on it.
            uv[i] = v < meshUv.Length ? meshUv[v] : Vector2.Zero;
            // Without lightmap coordinates, the first set places the lightmap.
            uv2[i] = v < meshUv2.Length ? meshUv2[v] : uv[i];
            normals[i] = v < meshNormals.Length ? meshNormals[v] : Vector3.UnitY;
            // White leaves the material's colour unchanged in the shader's product.
            colors[i] = v < meshColors.Length ? meshColors[v] : new Color32(255, 255, 255);
        }

        if (indexed)
        {
            part.AllocIndices();
            var indices = part.IndicesAs<ushort>();
            for (var i = 0; i < triangles.Length; i++)
            {
                // The cast loses nothing: Upload has checked that each index lies below the vertex
                // count, which is at most 65535 here.
                indices[i] = (ushort)triangles[i];
            }
        }

        // Passed by ref because the upload writes the GPU ids, VaoId among them, into the struct;
        // false asks for buffers that are not meant to be updated.
        Raylib.UploadMesh(ref part, false);
        return part;
    }

    private void ReleaseUnused()
    {
        // ToArray takes a snapshot, so entries are removed after the dictionary has been walked. A
        // destroyed mesh keeps its GPU copy until this check.
        foreach (var (mesh, native) in _meshes.Where(m => m.Key.IsDestroyed || _frame - m.Value.LastFrame > UnusedFramesBeforeRelease).ToArray())
        {
            native.Unload();
            _meshes.Remove(mesh);
        }
    }

    private sealed class NativeMesh(NativeMeshPart[] parts, int version)
    {
        public NativeMeshPart[] Parts { get; } = parts;

        /// <summary>
        /// The mesh's version when it was uploaded; Native uploads again once the two differ.
        /// </summary>
        public int Version { get; } = version;

        public int LastFrame { get; set; }

        /// <summary>
        /// Does not reset the ids, so it may run only once per copy; callers replace or drop the
        /// entry right afterwards.
        /// </summary>
        public void Unload()
        {
            foreach (var part in Parts)
            {
                if (part.VaoId != 0)
                {
                    Raylib.UnloadMesh(part);
                }
            }
        }
    }
}

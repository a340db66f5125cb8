/*
 * Converts glTF bytes, plus side files fetched through a callback, into the engine's Model. Read
 * applies the size and count limits, then gives the parsed root to a fresh Reading. Its Build
 * converts the materials first, then walks the node tree depth-first and converts a mesh when a
 * node first refers to it. That order matters, because the file's material indices serve unchanged
 * as positions in the engine's list, with the shared default appended after them. Broken limits
 * throw InvalidDataException, whereas an unusable picture is only logged and left out.
 */
using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.World;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Material = Engine.World.Material;
using Mesh = Engine.World.Mesh;

namespace Engine.Models;

/// <summary>
/// Turns a glTF file into a <see cref="Model"/>: checks the limits before reading any array, converts axes,
/// winding, texture rows and colours, and decodes the base-colour pictures. Throws with a message that says
/// what is wrong; <see cref="Model.Read"/> names the file. Safe off the main thread (no scene object is made).
/// </summary>
internal static class ModelReader
{
    public static Model Read(byte[] data, string name, Func<string, byte[]?>? files)
    {
        if (data.Length > Model.MaxFileBytes)
        {
            throw new InvalidDataException(data.Length + " bytes is more than the " + Model.MaxFileBytes + " a model file may have");
        }

        var root = Parse(data, files);
        // These counts cover the whole file, including entries that no scene or node uses.
        Check(root.LogicalNodes.Count, Model.MaxNodes, "nodes");
        Check(root.LogicalMeshes.Count, Model.MaxMeshes, "meshes");
        Check(root.LogicalMaterials.Count, Model.MaxMaterials, "materials");
        Check(root.LogicalImages.Count, Model.MaxTextures, "pictures");
        // Accessors are counted once per primitive that uses them, as ReadMesh copies vertices per
        // primitive. Two primitives sharing 100 positions count as 200.
        var triangles = root.LogicalMeshes.SelectMany(m => m.Primitives).Where(IsTriangles).ToArray();
        Check(triangles.Sum(p => (long)(p.GetVertexAccessor("POSITION")?.Count ?? 0)), Model.MaxVertices, "vertices");
        // A primitive without an index accessor draws its vertices in order, so its vertex count
        // stands in for the index count.
        Check(triangles.Sum(p => (long)(p.IndexAccessor?.Count ?? p.GetVertexAccessor("POSITION")?.Count ?? 0)), Model.MaxIndices, "triangle indices");

        return new Reading(name, root).Build();
    }

    private static ModelRoot Parse(byte[] data, Func<string, byte[]?>? files)
    {
        // Total over the side files of this parse. The main file's bytes are not included, so each
        // of the two has its own budget of MaxFileBytes.
        long read = 0;
        var context = ReadContext.Create(uri =>
        {
            // URIs in glTF are percent-encoded: "my%20skin.png" is asked for as "my skin.png".
            var relative = Uri.UnescapeDataString(uri);
            // A missing callback and a callback that answers null both end in the same exception.
            var bytes = files?.Invoke(relative) ?? throw new InvalidDataException("the file \"" + relative + "\" it refers to is missing");
            read += bytes.Length;
            if (read > Model.MaxFileBytes)
            {
                throw new InvalidDataException("the files it refers to are more than the " + Model.MaxFileBytes + " bytes they may add up to");
            }

            return new ArraySegment<byte>(bytes);
        });
        context.Validation = ValidationMode.TryFix;
        using var stream = new MemoryStream(data, writable: false);
        return context.ReadSchema2(stream);
    }

    /// <summary>
    /// A count equal to the limit passes. It is a long so that sums over many primitives arrive
    /// here without overflowing an int.
    /// </summary>
    private static void Check(long count, int limit, string what)
    {
        if (count > limit)
        {
            throw new InvalidDataException(count + " " + what + " is more than the " + limit + " a model may have");
        }
    }

    /// <summary>
    /// Points and lines are dropped. Read's limits and ReadMesh share this test, so what is
    /// converted has been counted.
    /// </summary>
    private static bool IsTriangles(MeshPrimitive primitive) =>
        primitive.DrawPrimitiveType is PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN;

    /// <summary>
    /// Keeps a coordinate list either empty or exactly as long as the positions. When another
    /// primitive of the mesh has the set but this one lacks it, count zeros are added; otherwise
    /// later primitives' coordinates would shift onto the wrong vertices.
    /// </summary>
    private static void AddCoordinates(List<Vector2> into, Accessor? accessor, int count, bool wanted)
    {
        if (!wanted)
        {
            return;
        }

        // Flips V to the engine's row order: 0.25 becomes 0.75.
        into.AddRange(accessor == null ? Enumerable.Repeat(Vector2.Zero, count) : accessor.AsVector2Array().Select(v => new Vector2(v.X, 1 - v.Y)));
    }

    /// <summary>
    /// Changes handedness by negating x. Positions, normals and node translations must all pass
    /// through it, and rotations and winding are adjusted to match.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Colour channels are gamma-encoded but alpha stays linear: 0.5 becomes 188 in red and 128 in
    /// alpha. The clamping to 0..1 keeps the byte casts in range.
    /// </summary>
    private static Color32 ToColor32(Vector4 linear) =>
        new((byte)MathF.Round(ToGamma(linear.X) * 255), (byte)MathF.Round(ToGamma(linear.Y) * 255), (byte)MathF.Round(ToGamma(linear.Z) * 255), (byte)MathF.Round(Math.Clamp(linear.W, 0, 1) * 255));

    /// <summary>The sRGB encoding of a linear channel.</summary>
    private static float ToGamma(float linear)
    {
        double c = Math.Clamp(linear, 0f, 1f);
        // Near black the curve is a straight line, above that a power. The outer clamp catches
        // rounding that lands just outside 0..1.
        return (float)Math.Clamp(c <= 0.0031308 ? c * 12.92 : (1.055 * Math.Pow(c, 1 / 2.4)) - 0.055, 0, 1);
    }

    /// <summary>One file's reading: the meshes, materials and pictures made so far, each made once however often it is used.</summary>
    private sealed class Reading(string model, ModelRoot root)
    {
        private readonly string _model = model;
        /// <summary>
        /// Taken before anything is added, so it is also the index the default material gets.
        /// </summary>
        private readonly int _fileMaterials = root.LogicalMaterials.Count;
        private readonly List<Mesh> _meshes = [];
        private readonly List<Material> _materials = [];
        /// <summary>
        /// Keyed by the file's image index. A null value records a picture that could not be used,
        /// so it is neither tried nor logged again.
        /// </summary>
        private readonly Dictionary<int, Texture2D?> _textures = [];
        /// <summary>
        /// Keyed by the file's mesh index, which can differ from the engine's. Nodes sharing a mesh
        /// also share the one Materials array, so changing it for one changes it for the others.
        /// </summary>
        private readonly Dictionary<int, (int Mesh, int[] Materials)> _meshIndex = [];

        public Model Build()
        {
            _materials.AddRange(root.LogicalMaterials.Select(ReadMaterial));
            var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
            // Without a scene, each node that has no parent becomes a top. With one, nodes outside
            // it are not read.
            var tops = scene?.VisualChildren ?? root.LogicalNodes.Where(n => n.VisualParent == null);
            // ToArray runs the walk here, which fills the mesh list and may append the default
            // material before both are copied below.
            var nodes = tops.Select(n => ReadNode(n, 1)).ToArray();
            return new Model(_model, nodes, [.. _meshes], [.. _materials], [.. _textures.Values.OfType<Texture2D>()]);
        }

        /// <summary>
        /// Recurses into the children, with top nodes at depth 1. The depth check bounds the
        /// recursion before anything of the node is read.
        /// </summary>
        public ModelNode ReadNode(Node node, int depth)
        {
            if (depth > Model.MaxDepth)
            {
                throw new InvalidDataException("its nodes nest deeper than " + Model.MaxDepth + " levels");
            }

            var local = node.LocalTransform;
            // A transform given as a matrix must be split before its translation, rotation and
            // scale can be read.
            if (!local.IsSRT)
            {
                local = local.GetDecomposed();
            }

            var (mesh, used) = (-1, Array.Empty<int>());
            if (node.Mesh is { } source)
            {
                if (!_meshIndex.TryGetValue(source.LogicalIndex, out var read))
                {
                    read = ReadMesh(source);
                    _meshIndex[source.LogicalIndex] = read;
                }

                (mesh, used) = read;
            }

            var t = local.Translation;
            var r = local.Rotation;
            // Mirroring x reverses turns about y and z but not about x, hence the two negated
            // parts: 90 degrees about y becomes -90. Scale has no handedness and stays as it is.
            return new ModelNode(
                node.Name is { Length: > 0 } named ? named : "Node " + node.LogicalIndex,
                Mirror(t),
                new Quaternion(r.X, -r.Y, -r.Z, r.W),
                local.Scale,
                mesh,
                used,
                node.VisualChildren.Select(c => ReadNode(c, depth + 1)).ToArray());
        }

        /// <summary>One engine mesh of the mesh's triangle primitives, one sub-mesh each; -1 when it has none.</summary>
        private (int Mesh, int[] Materials) ReadMesh(SharpGLTF.Schema2.Mesh source)
        {
            // Requiring positions here is what allows the unchecked POSITION reads in the loop
            // below.
            var primitives = source.Primitives.Where(IsTriangles).Where(p => p.GetVertexAccessor("POSITION") != null).ToArray();
            if (primitives.Length == 0)
            {
                return (-1, []);
            }

            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uv = new List<Vector2>();
            var uv2 = new List<Vector2>();
            var colors = new List<Color32>();
            var subMeshes = new List<int[]>();
            var used = new int[primitives.Length];
            // Normals are all or nothing, since no constant could stand in for a missing one; if
            // one primitive lacks them, the whole mesh is recalculated. Coordinates and colours
            // need only one primitive that has them, and the rest are padded with zero or white.
            var hasNormals = primitives.All(p => p.GetVertexAccessor("NORMAL") != null);
            var hasUv = primitives.Any(p => p.GetVertexAccessor("TEXCOORD_0") != null);
            var hasUv2 = primitives.Any(p => p.GetVertexAccessor("TEXCOORD_1") != null);
            var hasColors = primitives.Any(p => p.GetVertexAccessor("COLOR_0") != null);
            for (var i = 0; i < primitives.Length; i++)
            {
                var primitive = primitives[i];
                // Indices in the file count from the primitive's own first vertex, so each is
                // moved by the vertices already gathered.
                var start = positions.Count;
                var count = primitive.GetVertexAccessor("POSITION").Count;
                positions.AddRange(primitive.GetVertexAccessor("POSITION").AsVector3Array().Select(Mirror));
                if (hasNormals)
                {
                    normals.AddRange(primitive.GetVertexAccessor("NORMAL").AsVector3Array().Select(Mirror));
                }

                AddCoordinates(uv, primitive.GetVertexAccessor("TEXCOORD_0"), count, hasUv);
                AddCoordinates(uv2, primitive.GetVertexAccessor("TEXCOORD_1"), count, hasUv2);
                if (hasColors)
                {
                    colors.AddRange(primitive.GetVertexAccessor("COLOR_0") is { } vertexColors
                        ? vertexColors.AsColorArray(1f).Select(ToColor32)
                        : Enumerable.Repeat(new Color32(255, 255, 255, 255), count));
                }

                var indices = new List<int>();
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    // The unsigned casts turn a negative index into a huge one, so one comparison
                    // covers both ends. Without the check, a bad index could land on a
                    // neighbouring primitive's vertices once start is added.
                    if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                    {
                        throw new InvalidDataException("mesh " + source.LogicalIndex + " has a triangle index beyond its " + count + " vertices");
                    }

                    // Mirroring x turns the file's counter-clockwise front faces into the engine's clockwise ones only once rewound.
                    indices.Add(start + a);
                    // The last two corners swap: with start 10, triangle 0, 1, 2 is stored as 10,
                    // 12, 11.
                    indices.Add(start + c);
                    indices.Add(start + b);
                }

                subMeshes.Add([.. indices]);
                used[i] = primitive.Material is { } material ? material.LogicalIndex : DefaultMaterial();
            }

            var mesh = new Mesh(source.Name is { Length: > 0 } named ? named : _model + " mesh " + source.LogicalIndex)
            {
                Vertices = [.. positions],
                Normals = [.. normals],
                UV = [.. uv],
                UV2 = [.. uv2],
                Colors = [.. colors],
                SubMeshCount = subMeshes.Count,
            };
            for (var i = 0; i < subMeshes.Count; i++)
            {
                mesh.SetTriangles(subMeshes[i], i);
            }

            if (!hasNormals)
            {
                // Done after the triangles are set, because normals are worked out from the faces.
                mesh.RecalculateNormals();
            }

            _meshes.Add(mesh);
            return (_meshes.Count - 1, used);
        }

        /// <summary>The index of the white material that primitives without one share, made when first needed.</summary>
        private int DefaultMaterial()
        {
            // The counts are equal only until the default is added, so it is made once. With three
            // file materials it takes index 3. Build must have added the file's materials before
            // this runs.
            if (_materials.Count == _fileMaterials)
            {
                _materials.Add(new Material(ShaderKind.Lit, "Default"));
            }

            return _fileMaterials;
        }

        private Material ReadMaterial(SharpGLTF.Schema2.Material source)
        {
            // Blending wins over unlit, so a material that is both becomes Transparent.
            var shader = source.Alpha == AlphaMode.BLEND ? ShaderKind.Transparent : source.Unlit ? ShaderKind.Unlit : ShaderKind.Lit;
            var material = new Material(shader, source.Name is { Length: > 0 } named ? named : _model + " material " + source.LogicalIndex);
            if (source.FindChannel("BaseColor") is not { } channel)
            {
                return material;
            }

            var factor = channel.Color;
            // The factor is linear in the file, so its colour channels are encoded while alpha
            // passes through.
            material.Color = new Color(ToGamma(factor.X), ToGamma(factor.Y), ToGamma(factor.Z), factor.W);
            if (channel.Texture?.PrimaryImage is { } image)
            {
                if (!_textures.TryGetValue(image.LogicalIndex, out var texture))
                {
                    texture = ReadPicture(image);
                    _textures[image.LogicalIndex] = texture;
                }

                if (texture != null)
                {
                    // Only an explicit NEAREST turns smoothing off; a texture without a sampler
                    // compares as null and stays smooth.
                    texture.Smooth = channel.TextureSampler?.MagFilter != TextureInterpolationFilter.NEAREST;
                    material.MainTexture = texture;
                }
            }

            return material;
        }

        private Texture2D? ReadPicture(Image image)
        {
            var name = image.Name is { Length: > 0 } named ? named : _model + " picture " + image.LogicalIndex;
            var bytes = image.Content.Content.ToArray();
            // The header is judged before decoding, so a refused picture is never decoded. Null
            // means no objection.
            var refusal = ImageHeader.Refusal(bytes, Model.MaxTextureSide);
            var texture = refusal == null ? Texture2D.FromImageData(bytes, name) : null;
            if (texture == null)
            {
                // Logged rather than thrown: the model still loads, and the material keeps its
                // plain colour.
                Debug.LogError("model " + _model + ": picture " + name + " not used: " + (refusal ?? "it cannot be decoded"));
            }

            return texture;
        }
    }
}

/*
 * Turns a ModelNode tree and a palette into the bytes of one GLB file in two phases. Write makes a
 * fresh Builder, and AddNode walks the tree, appending vertex and index bytes to one stream at
 * once while queuing a callback for each node, mesh, accessor and buffer view. Finish then runs
 * those callbacks list by list, so the JSON sections come out whole although the walk met their
 * items interleaved. Items refer to each other by list position, so an index handed out must stay
 * valid until Finish.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace ContentTool.SampleCity;

/// <summary>
/// Writes a model as a binary glTF 2.0 file: one scene of named nodes, one single-primitive mesh per node
/// that shows one, matte materials of plain colours, all vertex data in the one binary chunk. The bytes
/// depend on the model alone (members in a fixed order, numbers in round-trip form).
/// </summary>
public static class GlbWriter
{
    /// <summary>
    /// Written little-endian, the value gives the bytes 67 6C 54 46, which read as "glTF" in file
    /// order; the two chunk types work the same way.
    /// </summary>
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"
    private const uint BinaryChunk = 0x004E4942; // "BIN\0"
    /// <summary>
    /// These four are the OpenGL enum values that glTF uses for buffer targets and component types,
    /// so they can't be renumbered.
    /// </summary>
    private const int ArrayBuffer = 34962;
    private const int ElementArrayBuffer = 34963;
    private const int FloatComponent = 5126;
    private const int UnsignedIntComponent = 5125;

    /// <summary>The model's file bytes: the nodes under one root, coloured from <paramref name="palette"/> (name to linear RGB).</summary>
    public static byte[] Write(ModelNode root, IReadOnlyList<(string Name, Vector3 Color)> palette)
    {
        // The builder collects state for one file only. AddNode must run before Finish, and just
        // once from here, because the scene Finish writes names node 0 as its root.
        var state = new Builder(palette);
        state.AddNode(root);
        return state.Finish();
    }

    private sealed class Builder(IReadOnlyList<(string Name, Vector3 Color)> palette)
    {
        /// <summary>
        /// Holds the vertex and index data back to back; its length before a write is the offset of
        /// the next view.
        /// </summary>
        private readonly MemoryStream _binary = new();
        /// <summary>
        /// The position in each of these lists is the glTF index of the item, so entries are only
        /// appended or filled in place, never removed or reordered.
        /// </summary>
        private readonly List<Action<Utf8JsonWriter>> _nodes = [];
        private readonly List<Action<Utf8JsonWriter>> _meshes = [];
        private readonly List<Action<Utf8JsonWriter>> _accessors = [];
        private readonly List<Action<Utf8JsonWriter>> _views = [];

        /// <summary>
        /// Adds the node and its subtree depth first and returns its index. For the city, "City"
        /// gets 0, "Ground" 1, "Roads" 2, "Buildings" 3, the first building 4 and its roof 5.
        /// </summary>
        public int AddNode(ModelNode node)
        {
            var index = _nodes.Count;
            // Reserves the slot before the recursion, so a parent is numbered ahead of its
            // children and the root lands on 0. The null is replaced below, before Finish can call
            // it.
            _nodes.Add(null!);
            // ToArray forces the recursion to happen now; left lazy, the children would be added
            // only while the JSON is being written.
            var children = node.Children.Select(AddNode).ToArray();
            // A node without a mesh, such as a group, skips the material lookup, so its material
            // may be null.
            int? mesh = node.Mesh == null ? null : AddMesh(node.Name, node.Mesh, MaterialIndex(node.Material));
            _nodes[index] = w =>
            {
                w.WriteStartObject();
                w.WriteString("name", node.Name);
                // A missing translation means zero in glTF, so nodes at their parent's origin
                // leave it out.
                if (node.Translation != Vector3.Zero)
                {
                    WriteNumbers(w, "translation", node.Translation.X, node.Translation.Y, node.Translation.Z);
                }

                if (mesh is { } m)
                {
                    w.WriteNumber("mesh", m);
                }

                // glTF doesn't allow an empty children array, so a leaf omits the member.
                if (children.Length > 0)
                {
                    w.WriteStartArray("children");
                    foreach (var child in children)
                    {
                        w.WriteNumberValue(child);
                    }

                    w.WriteEndArray();
                }

                w.WriteEndObject();
            };
            return index;
        }

        public byte[] Finish()
        {
            var json = new MemoryStream();
            // The writer buffers its output; disposing it at the end of this block flushes the
            // rest into the stream before ToArray reads it.
            using (var w = new Utf8JsonWriter(json))
            {
                w.WriteStartObject();
                w.WriteStartObject("asset");
                w.WriteString("generator", "KQ sample city generator");
                w.WriteString("version", "2.0");
                w.WriteEndObject();
                w.WriteNumber("scene", 0);
                w.WriteStartArray("scenes");
                w.WriteStartObject();
                w.WriteStartArray("nodes");
                w.WriteNumberValue(0);
                w.WriteEndArray();
                w.WriteEndObject();
                w.WriteEndArray();
                WriteList(w, "nodes", _nodes);
                WriteList(w, "meshes", _meshes);
                w.WriteStartArray("materials");
                // Materials are written in palette order, which is what makes the index from
                // MaterialIndex point at the right one.
                foreach (var (name, color) in palette)
                {
                    w.WriteStartObject();
                    w.WriteString("name", name);
                    w.WriteStartObject("pbrMetallicRoughness");
                    WriteNumbers(w, "baseColorFactor", color.X, color.Y, color.Z, 1);
                    // glTF takes a missing metallicFactor as 1, so the zero has to be written for
                    // a matte look.
                    w.WriteNumber("metallicFactor", 0);
                    w.WriteNumber("roughnessFactor", 1);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }

                w.WriteEndArray();
                WriteList(w, "accessors", _accessors);
                WriteList(w, "bufferViews", _views);
                w.WriteStartArray("buffers");
                w.WriteStartObject();
                // The buffer has no uri, which in a GLB means its data is the binary chunk.
                w.WriteNumber("byteLength", _binary.Length);
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
            }

            var jsonBytes = Pad(json.ToArray(), (byte)' ');
            var binBytes = Pad(_binary.ToArray(), 0);
            // 12 bytes of file header, then 8 bytes of chunk header before each block. With 1001
            // bytes of JSON padded to 1004 and 400 of data, the file is 1432 bytes and the second
            // chunk starts at 20 + 1004 = 1024.
            var file = new byte[12 + 8 + jsonBytes.Length + 8 + binBytes.Length];
            var span = file.AsSpan();
            BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
            BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
            BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)file.Length);
            WriteChunk(span[12..], JsonChunk, jsonBytes);
            WriteChunk(span[(20 + jsonBytes.Length)..], BinaryChunk, binBytes);
            return file;
        }

        /// <summary>
        /// Finds the palette position by exact name; the first match wins if a name occurs twice,
        /// and a null or unknown name on a node with a mesh throws.
        /// </summary>
        private int MaterialIndex(string? name)
        {
            for (var i = 0; i < palette.Count; i++)
            {
                if (palette[i].Name == name)
                {
                    return i;
                }
            }

            throw new InvalidDataException("no material " + name + " in the palette");
        }

        private int AddMesh(string name, MeshData mesh, int material)
        {
            // The vertex lists run in parallel, one entry per vertex, since a single index picks
            // from all of them. Only positions are passed on for bounds, which glTF requires on
            // POSITION.
            var position = AddFloats(mesh.Positions.SelectMany(v => new[] { v.X, v.Y, v.Z }), "VEC3", mesh.Positions);
            var normal = AddFloats(mesh.Normals.SelectMany(v => new[] { v.X, v.Y, v.Z }), "VEC3", null);
            var uv = AddFloats(mesh.UV.SelectMany(v => new[] { v.X, v.Y }), "VEC2", null);
            // Without a second UV set the attribute is dropped rather than pointing at an empty
            // accessor.
            int? uv2 = mesh.UV2.Count > 0 ? AddFloats(mesh.UV2.SelectMany(v => new[] { v.X, v.Y }), "VEC2", null) : null;
            var indices = AddIndices(mesh.Indices);
            var index = _meshes.Count;
            _meshes.Add(w =>
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartArray("primitives");
                w.WriteStartObject();
                w.WriteStartObject("attributes");
                w.WriteNumber("POSITION", position);
                w.WriteNumber("NORMAL", normal);
                w.WriteNumber("TEXCOORD_0", uv);
                if (uv2 is { } second)
                {
                    w.WriteNumber("TEXCOORD_1", second);
                }

                w.WriteEndObject();
                w.WriteNumber("indices", indices);
                w.WriteNumber("material", material);
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
            });
            return index;
        }

        private int AddFloats(IEnumerable<float> values, string type, List<Vector3>? positions)
        {
            var floats = values.ToArray();
            var view = AddView(floats.Length * 4, ArrayBuffer, span =>
            {
                for (var i = 0; i < floats.Length; i++)
                {
                    BinaryPrimitives.WriteSingleLittleEndian(span[(i * 4)..], floats[i]);
                }
            });
            // The accessor counts vertices, not floats: 12 floats make 4 as VEC3, and 8 floats
            // make 4 as VEC2.
            var count = floats.Length / (type == "VEC3" ? 3 : 2);
            return AddAccessor(view, FloatComponent, count, type, positions);
        }

        private int AddIndices(List<int> indices)
        {
            var view = AddView(indices.Count * 4, ElementArrayBuffer, span =>
            {
                for (var i = 0; i < indices.Count; i++)
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(span[(i * 4)..], (uint)indices[i]);
                }
            });
            return AddAccessor(view, UnsignedIntComponent, indices.Count, "SCALAR", null);
        }

        private int AddView(int length, int target, SpanAction fill)
        {
            // Taken before the write, so it marks where this block starts. Blocks are whole 4-byte
            // values, which keeps each offset aligned as glTF demands: after 48 bytes of
            // positions, the normals start at 48.
            var offset = _binary.Length;
            var bytes = new byte[length];
            fill(bytes);
            _binary.Write(bytes);
            var index = _views.Count;
            _views.Add(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("buffer", 0);
                w.WriteNumber("byteOffset", offset);
                w.WriteNumber("byteLength", length);
                w.WriteNumber("target", target);
                w.WriteEndObject();
            });
            return index;
        }

        private int AddAccessor(int view, int component, int count, string type, List<Vector3>? positions)
        {
            var index = _accessors.Count;
            _accessors.Add(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("bufferView", view);
                w.WriteNumber("componentType", component);
                w.WriteNumber("count", count);
                w.WriteString("type", type);
                if (positions != null)
                {
                    // Readers size the model from these without reading the data.
                    var min = positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
                    // MinValue is the most negative float, not the smallest positive one, so the
                    // first vertex replaces it even when its coordinates are below zero.
                    var max = positions.Aggregate(new Vector3(float.MinValue), Vector3.Max);
                    WriteNumbers(w, "min", min.X, min.Y, min.Z);
                    WriteNumbers(w, "max", max.X, max.Y, max.Z);
                }

                w.WriteEndObject();
            });
            return index;
        }
    }

    /// <summary>
    /// Lets AddView allocate the block while the caller only encodes its values into it.
    /// </summary>
    private delegate void SpanAction(Span<byte> span);

    private static void WriteList(Utf8JsonWriter w, string name, List<Action<Utf8JsonWriter>> items)
    {
        w.WriteStartArray(name);
        foreach (var item in items)
        {
            item(w);
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a point. NaN and infinities have no JSON
    /// form, so WriteRawValue rejects them with an exception.
    /// </summary>
    private static void WriteNumbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var value in values)
        {
            // Round-trip text of the single value, so 0.1f is written as 0.1 and reads back as the same float.
            w.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture));
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// Rounds the length up to a multiple of 4, as GLB chunks require: 5 becomes 8, and 8 stays 8.
    /// JSON is filled with spaces so that it still parses.
    /// </summary>
    private static byte[] Pad(byte[] bytes, byte filler)
    {
        var padded = new byte[(bytes.Length + 3) & ~3];
        bytes.CopyTo(padded, 0);
        padded.AsSpan(bytes.Length).Fill(filler);
        return padded;
    }

    /// <summary>
    /// The length field covers the padded data but not the 8 header bytes before it.
    /// </summary>
    private static void WriteChunk(Span<byte> span, uint type, byte[] data)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)data.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], type);
        data.CopyTo(span[8..]);
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using Engine.Drawing;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Engine.Tests.Models;

/// <summary>
/// Model files written by the tests: a small car in binary glTF (written with the glTF library), and a one-triangle
/// model in text glTF whose buffer lies in a file beside it.
/// </summary>
internal static class CarModel
{
    /// <summary>Linear 0.5 encodes as sRGB 0.7354 (the transfer curve at one half).</summary>
    public const float HalfLinearInGamma = 0.735357f;

    public static readonly Color32 TextureTopLeft = new(250, 10, 10);
    public static readonly Color32 TextureBottomLeft = new(10, 10, 250);

    /// <summary>
    /// "Car" at (1, 2, 3), turned 90° about y, holding "Wheel" and "Spare" (both drawing the mesh "Body"): a red,
    /// textured triangle with normals and texture coordinates, and a half-transparent "Glass" quad without normals.
    /// </summary>
    public static byte[] Glb(byte[]? picture = null)
    {
        var root = ModelRoot.CreateModel();
        var red = root.CreateMaterial("Red");
        red.InitializePBRMetallicRoughness();
        var baseColor = red.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(1, 0, 0, 1);
        baseColor.SetTexture(0, root.UseImage(new MemoryImage(picture ?? Picture())), null!, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
        var glass = root.CreateMaterial("Glass");
        glass.InitializePBRMetallicRoughness();
        glass.Alpha = AlphaMode.BLEND;
        var glassColor = glass.FindChannel("BaseColor")!.Value;
        glassColor.Color = new Vector4(0.5f, 0.5f, 1, 0.5f);

        var body = root.CreateMesh("Body");
        var triangle = body.CreatePrimitive();
        triangle.SetVertexAccessor("POSITION", Vertices(root, [new(1, 0, 0), new(2, 0, 0), new(1, 1, 0)]));
        triangle.SetVertexAccessor("NORMAL", Vertices(root, [new(0, 0, 1), new(0, 0, 1), new(0, 0, 1)]));
        triangle.SetVertexAccessor("TEXCOORD_0", Coordinates(root, [new(0, 0), new(1, 0), new(0, 0.25f)]));
        triangle.SetIndexAccessor(Indices(root, [0, 1, 2]));
        triangle.Material = red;
        var quad = body.CreatePrimitive();
        quad.SetVertexAccessor("POSITION", Vertices(root, [new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1)]));
        quad.SetIndexAccessor(Indices(root, [0, 1, 2, 0, 2, 3]));
        quad.Material = glass;

        var car = root.UseScene("main").CreateNode("Car");
        car.LocalTransform = new AffineTransform(Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(1, 2, 3));
        car.CreateNode("Wheel").Mesh = body;
        var spare = car.CreateNode("Spare");
        spare.Mesh = body;
        spare.LocalTransform = new AffineTransform(new Vector3(2, 2, 2), Quaternion.Identity, Vector3.Zero);
        return root.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict }).ToArray();
    }

    /// <summary>A text model of one triangle whose positions and indices are in the file <paramref name="bufferUri"/>.</summary>
    public static (string Gltf, byte[] Buffer) TextWithBuffer(string bufferUri)
    {
        var buffer = new byte[(9 * 4) + (3 * 4)];
        MemoryMarshal.AsBytes<float>([0, 0, 0, 1, 0, 0, 0, 1, 0]).CopyTo(buffer);
        MemoryMarshal.AsBytes<uint>([0, 1, 2]).CopyTo(buffer.AsSpan(36));
        var gltf = $$"""
            {"asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}],
             "nodes": [{"name": "Plate", "mesh": 0}],
             "meshes": [{"primitives": [{"attributes": {"POSITION": 0}, "indices": 1}]}],
             "buffers": [{"uri": "{{bufferUri}}", "byteLength": {{buffer.Length}}}],
             "bufferViews": [{"buffer": 0, "byteOffset": 0, "byteLength": 36}, {"buffer": 0, "byteOffset": 36, "byteLength": 12}],
             "accessors": [{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]},
                           {"bufferView": 1, "componentType": 5125, "count": 3, "type": "SCALAR"}]}
            """;
        return (gltf, buffer);
    }

    /// <summary>A text model of <paramref name="count"/> empty nodes.</summary>
    public static byte[] ManyNodes(int count) =>
        Encoding.UTF8.GetBytes("{\"asset\": {\"version\": \"2.0\"}, \"nodes\": [" + string.Join(",", Enumerable.Repeat("{}", count)) + "]}");

    /// <summary>A 2x2 picture: red on the top row, blue on the bottom row.</summary>
    public static byte[] Picture()
    {
        var picture = new Texture2D(2, 2);
        picture.SetPixel(0, 1, TextureTopLeft);
        picture.SetPixel(1, 1, TextureTopLeft);
        picture.SetPixel(0, 0, TextureBottomLeft);
        picture.SetPixel(1, 0, TextureBottomLeft);
        return picture.EncodeToPNG();
    }

    private static Accessor Vertices(ModelRoot root, Vector3[] values)
    {
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(root.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, AttributeFormat.Float3);
        return accessor;
    }

    private static Accessor Coordinates(ModelRoot root, Vector2[] values)
    {
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(root.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, AttributeFormat.Float2);
        return accessor;
    }

    private static Accessor Indices(ModelRoot root, uint[] values)
    {
        var accessor = root.CreateAccessor();
        accessor.SetIndexData(root.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, values.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}

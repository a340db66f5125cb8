using Engine.Assets;
using Engine.Core;
using Engine.Drawing;
using Engine.Frame;
using Engine.Logging;
using Engine.World;

namespace Engine.Models;

/// <summary>
/// A 3D model read from a glTF 2.0 file (".glb", or ".gltf" with its buffers and pictures embedded or beside
/// it): a template of scene objects with their transforms, meshes and materials, built by
/// <see cref="Instantiate"/> as often as needed. The meshes, materials and textures are shared by every copy
/// and belong to the model: destroying the model destroys them.
/// <para>
/// Ways in: <see cref="FromFile"/> and <see cref="FromBytes"/>; the built-in resources load ".glb" and ".gltf"
/// files as models (<c>Resources.Load(path, typeof(Model))</c>); a bundle holds them as model entries, loaded by
/// name as <see cref="Model"/> (a ".gltf"'s other files are entries of the same bundle). Every way logs one error
/// naming the file and gives null for a file that is malformed, truncated or over a limit; nothing throws.
/// </para>
/// <para>
/// What is read: the default scene's node tree (names, translation, rotation and scale, or a matrix taken apart
/// into them), each mesh's triangle primitives as the sub-meshes of one <see cref="Mesh"/> (positions,
/// normals, first and second texture coordinates, first vertex colours, indices; normals are computed when a
/// primitive has none), and each material's base colour with its base-colour picture (PNG or JPEG), drawn
/// <see cref="ShaderKind.Transparent"/> for blended materials, <see cref="ShaderKind.Unlit"/> for unlit ones and
/// <see cref="ShaderKind.Lit"/> otherwise. Points and lines, skins, morph targets, animations, cameras and lights
/// are left out. A picture that cannot be decoded is logged and its material keeps its colour.
/// </para>
/// <para>
/// Conversions: glTF's right-handed axes become the engine's left-handed ones by mirroring x, so a model's
/// front (+z) stays its front; triangles are rewound to the engine's clockwise front faces; texture
/// coordinates get their v flipped (glTF counts rows from the top); colour factors and vertex colours,
/// linear in the file, become the engine's gamma-encoded (sRGB) colours, alpha unchanged.
/// </para>
/// </summary>
public sealed class Model : Asset
{
    /// <summary>The largest model file (and, apart, the most its other files may add up to).</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>The most nodes (scene objects) a model may have.</summary>
    public const int MaxNodes = 10_000;

    /// <summary>The most meshes a model may have.</summary>
    public const int MaxMeshes = 4_096;

    /// <summary>The most materials a model may have.</summary>
    public const int MaxMaterials = 1_024;

    /// <summary>The most vertices of all the model's meshes together.</summary>
    public const int MaxVertices = 2_000_000;

    /// <summary>The most triangle indices of all the model's meshes together.</summary>
    public const int MaxIndices = 6_000_000;

    /// <summary>The most pictures a model may have.</summary>
    public const int MaxTextures = 256;

    /// <summary>The widest and tallest picture a model may have.</summary>
    public const int MaxTextureSide = 4096;

    /// <summary>How deep the node tree may nest.</summary>
    public const int MaxDepth = 128;

    private readonly ModelNode[] _roots;
    private readonly Mesh[] _meshes;
    private readonly Material[] _materials;
    private readonly Texture2D[] _textures;

    internal Model(string name, ModelNode[] roots, Mesh[] meshes, Material[] materials, Texture2D[] textures)
    {
        Name = name;
        _roots = roots;
        _meshes = meshes;
        _materials = materials;
        _textures = textures;
        NodeCount = Count(roots);
    }

    /// <summary>The model's meshes, one per mesh of the file that a node uses.</summary>
    public IReadOnlyList<Mesh> Meshes => _meshes;

    /// <summary>The model's materials, in file order (a default one last when a primitive names none).</summary>
    public IReadOnlyList<Material> Materials => _materials;

    /// <summary>The decoded base-colour pictures.</summary>
    public IReadOnlyList<Texture2D> Textures => _textures;

    /// <summary>How many scene objects <see cref="Instantiate"/> builds below the model's root object.</summary>
    public int NodeCount { get; }

    /// <summary>
    /// Reads a model file; a ".gltf"'s other files are read from its folder (and may not leave it). Null, with
    /// one logged error naming the file, when it cannot be read.
    /// </summary>
    public static Model? FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var (data, error) = ReadLimited(path);
        return data == null ? Failed(path, error) : FromBytes(data, path, uri => ReadLimited(ContainedPath.ResolvePlainName(folder, uri) ?? throw new InvalidDataException("\"" + uri + "\" is not a plain name inside the model's folder")).Data);
    }

    /// <summary>
    /// Reads a model from a file's bytes; <paramref name="files"/> gives a ".gltf"'s other files by their relative
    /// name (null when missing). Null, with one logged error naming <paramref name="name"/>, when it cannot be read.
    /// </summary>
    public static Model? FromBytes(byte[] data, string name, Func<string, byte[]?>? files = null)
    {
        var (model, error) = Read(data, name, files);
        return model ?? Failed(name, error);
    }

    /// <summary>
    /// Builds the model's objects: a root named after the model, under <paramref name="parent"/> (or at the top of
    /// the active scene), with the file's nodes below it. Main thread only; null, with a logged error, once the
    /// model has been destroyed.
    /// </summary>
    public GameObject? Instantiate(Transform? parent = null)
    {
        Player.RequireCurrent().AssertMainThread();
        if (IsDestroyed)
        {
            Debug.LogError("Model " + Name + ": destroyed, nothing to instantiate");
            return null;
        }

        var root = new GameObject(Name);
        if (parent != null)
        {
            root.Transform.SetParent(parent, false);
        }

        foreach (var node in _roots)
        {
            Build(node, root.Transform);
        }

        return root;
    }

    /// <summary>The model read from bytes, or null with the error naming <paramref name="name"/>.</summary>
    internal static (Model? Model, string Error) Read(byte[] data, string name, Func<string, byte[]?>? files)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        try
        {
            return (ModelReader.Read(data, Path.GetFileNameWithoutExtension(name), files), string.Empty);
        }
        catch (Exception e)
        {
            // The reader raises many kinds (schema, links, data, JSON, I/O); each one is this file's fault. Its
            // messages end with advice to run a validator, which a player cannot act on.
            var message = e.Message;
            var advice = message.IndexOf("Model generated by", StringComparison.Ordinal);
            return (null, "model " + name + ": " + (advice > 0 ? message[..advice] : message).TrimEnd());
        }
    }

    /// <summary>The meshes, materials and pictures the model owns.</summary>
    internal IEnumerable<Asset> Parts => _meshes.Cast<Asset>().Concat(_materials).Concat(_textures);

    internal override void DestroyCore()
    {
        foreach (var asset in Parts)
        {
            DestroyImmediate(asset);
        }

        base.DestroyCore();
    }

    private static Model? Failed(string name, string error)
    {
        Debug.LogError(error.StartsWith("model ", StringComparison.Ordinal) ? error : "model " + name + ": " + error);
        return null;
    }

    private static (byte[]? Data, string Error) ReadLimited(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                return (null, stream.Length + " bytes is more than the " + MaxFileBytes + " a model file may have");
            }

            var data = new byte[stream.Length];
            stream.ReadExactly(data);
            return (data, string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }

    private static int Count(ModelNode[] nodes) => nodes.Length + nodes.Sum(n => Count(n.Children));

    private void Build(ModelNode node, Transform parent)
    {
        var go = new GameObject(node.Name);
        var transform = go.Transform;
        transform.SetParent(parent, false);
        transform.LocalPosition = node.Position;
        transform.LocalRotation = node.Rotation;
        transform.LocalScale = node.Scale;
        if (node.Mesh >= 0)
        {
            go.AddComponent<MeshFilter>().SharedMesh = _meshes[node.Mesh];
            go.AddComponent<MeshRenderer>().SharedMaterials = node.Materials.Select(m => (Material?)_materials[m]).ToArray();
        }

        foreach (var child in node.Children)
        {
            Build(child, transform);
        }
    }
}

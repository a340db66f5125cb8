/*
 * Loads small glTF models built by CarModel and checks the resulting tree, meshes, materials and
 * textures, along with the errors logged for bad input. Models come in as bytes, from a file path,
 * from the player's resources or from an asset bundle, and the same conversion rules are expected
 * of them: x is mirrored, triangle winding is swapped and v is turned over. A temporary folder
 * serves as the headless player's content root, and the player's captured log lets tests check
 * error texts.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Logging;
using Engine.Models;
using Engine.Testing;
using Engine.Tests.Assets.Bundles;
using Engine.World;

namespace Engine.Tests.Models;

/// <summary>glTF files become object trees with meshes and materials in the engine's axes, from bytes, files, resources and bundles.</summary>
public sealed class ModelLoadTests : IDisposable
{
    private readonly BundleFolder _folder = new();
    private readonly HeadlessPlayer _host;

    public ModelLoadTests()
    {
        // The folder is made by a field initialiser, which runs before this body, so its path is
        // ready to be the content root.
        _host = new HeadlessPlayer(contentPath: _folder.Root);
    }

    public void Dispose()
    {
        // The player goes first, since its content root is the folder that is removed next.
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Pairs a fault's name, which the test's switch turns into bytes, with the start of the
    /// expected error. The length 2080 belongs to the file CarModel.Glb writes, so a change there
    /// changes this text; cutting 60 bytes leaves 2020. The size limit 67108864 is 64 MiB.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "truncated", "model car.glb: The specified length of the file (2080) is not equal to the actual length of the file (2020)." },
        { "not a model", "model car.glb: ModelRoot 'this is no model' is an invalid JSON literal." },
        { "too many nodes", "model car.glb: 10001 nodes is more than the 10000 a model may have" },
        { "buffer file missing", "model car.glb: the file \"car.bin\" it refers to is missing" },
        { "too large", "model car.glb: 67108865 bytes is more than the 67108864 a model file may have" },
    };

    [Fact]
    public void ABinaryModelBecomesItsTreeInTheEnginesAxesWithSharedMeshesAndMaterials()
    {
        var model = Model.FromBytes(CarModel.Glb(), "car.glb")!;

        Assert.Equal("car", model.Name);
        // Counts the file's nodes Car, Wheel and Spare; the object "car" that Instantiate puts
        // above them, named after the file, is not among them.
        Assert.Equal(3, model.NodeCount);
        var root = model.Instantiate()!;
        Assert.Equal("car", root.Name);
        var car = Assert.Single(root.Transform.Children);
        Assert.Equal("Car", car.GameObject.Name);
        Assert.Equal(["Wheel", "Spare"], car.Children.Select(c => c.GameObject.Name));

        // Mirroring x: the file's (1, 2, 3) is (-1, 2, 3), and a node turned to face the file's +x faces the engine's -x.
        Assert.Equal(new Vector3(-1, 2, 3), car.LocalPosition);
        AssertNear(new Vector3(-1, 0, 0), car.Forward);
        Assert.Equal(new Vector3(2, 2, 2), car.GetChild(1).LocalScale);

        var mesh = Assert.Single(model.Meshes);
        Assert.Same(mesh, car.GetChild(0).GameObject.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(mesh, car.GetChild(1).GameObject.GetComponent<MeshFilter>()!.SharedMesh);
        // The mesh's two primitives share one vertex list, 3 of the triangle and then 4 of the
        // quad, and each becomes a submesh.
        Assert.Equal(7, mesh.VertexCount);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal([new(-1, 0, 0), new(-2, 0, 0), new(-1, 1, 0)], mesh.Vertices.Take(3));
        // Mirroring x turns a triangle's winding round, so the last two indices are swapped to
        // make up for it: 0, 1, 2 becomes 0, 2, 1.
        Assert.Equal([0, 2, 1], mesh.GetTriangles(0));
        // The quad's indices are first moved past the triangle's 3 vertices, then swapped: 0, 1, 2
        // becomes 3, 4, 5 and then 3, 5, 4.
        Assert.Equal([3, 5, 4, 3, 6, 5], mesh.GetTriangles(1));
        // v becomes 1 - v, as the file counts from the top of the picture and the engine from the
        // bottom: 0.25 gives 0.75.
        Assert.Equal([new(0, 1), new(1, 1), new(0, 0.75f)], mesh.UV.Take(3));
        // Covers the quad as well, for which the file has no normals, so they must have been
        // worked out from its triangles.
        Assert.All(mesh.Normals, n => AssertNear(Vector3.UnitZ, n));

        var renderer = car.GetChild(1).GameObject.GetComponent<MeshRenderer>()!;
        // Materials are in submesh order, red for the triangle and glass for the quad.
        Assert.Equal(model.Materials, renderer.SharedMaterials.Select(m => m!));
        var (red, glass) = (model.Materials[0], model.Materials[1]);
        Assert.Equal(("Red", ShaderKind.Lit, new Color(1, 0, 0, 1)), (red.Name, red.Shader, red.Color));
        Assert.Equal(("Glass", ShaderKind.Transparent), (glass.Name, glass.Shader));
        // The file's colour factors are linear and are converted to gamma, 0.5 to about 0.7354,
        // while 1 stays 1 and alpha keeps its 0.5.
        Assert.Equal(CarModel.HalfLinearInGamma, glass.Color.R, 4);
        Assert.Equal(1f, glass.Color.B);
        Assert.Equal(0.5f, glass.Color.A);
        var texture = Assert.IsType<Engine.Drawing.Texture2D>(red.MainTexture);
        Assert.Same(texture, Assert.Single(model.Textures));
        Assert.Equal(CarModel.TextureTopLeft, texture.GetPixel(0, 1));
        Assert.Equal(CarModel.TextureBottomLeft, texture.GetPixel(0, 0));
        // The file asks for NEAREST filtering, which becomes an unsmoothed texture.
        Assert.False(texture.Smooth);
    }

    [Fact]
    public void FrontFacesWindTheWayTheEngineDrawsThemFacingWhereTheFileSaidTheyFace()
    {
        var mesh = Model.FromBytes(CarModel.Glb(), "car.glb")!.Meshes[0];
        // With the indices 0, 2, 1 the edges from the first corner are (0, 1, 0) and (-1, 0, 0),
        // whose cross product is (0, 0, 1).
        var (v, t) = (mesh.Vertices, mesh.GetTriangles(0));

        // The engine's front side: (b - a) x (c - a). The file gave this triangle the normal +z.
        var front = Vector3.Normalize(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]));

        AssertNear(Vector3.UnitZ, front);
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedModelGivesNullAndOneErrorNamingTheFile(string fault, string error)
    {
        var data = fault switch
        {
            "truncated" => CarModel.Glb()[..^60],
            "not a model" => Encoding.UTF8.GetBytes("this is no model"),
            "too many nodes" => CarModel.ManyNodes(10_001),
            "buffer file missing" => Encoding.UTF8.GetBytes(CarModel.TextWithBuffer("car.bin").Gltf),
            _ => new byte[Model.MaxFileBytes + 1],
        };

        // The callback finds no file at all, which is what makes the "buffer file missing" case
        // fail.
        Assert.Null(Model.FromBytes(data, "car.glb", _ => null));

        // Single also proves that one fault is not logged twice.
        var logged = Assert.Single(_host.LogLines(LogType.Error));
        Assert.StartsWith(error, logged, StringComparison.Ordinal);
        Assert.DoesNotContain("Model generated by", logged, StringComparison.Ordinal);
    }

    [Fact]
    public void AnOversizedPictureIsLeftOutAndItsMaterialKeepsItsColour()
    {
        var picture = CarModel.Picture();
        // A PNG holds its width in bytes 16 to 19 and its height in 20 to 23, highest byte first.
        // Setting the third byte of each to 0x13 makes a side of 2 read as 4864 + 2 = 4866, above
        // the limit of 4096.
        picture[18] = 0x13;
        picture[22] = 0x13;

        var model = Model.FromBytes(CarModel.Glb(picture), "car.glb")!;

        Assert.Null(model.Materials[0].MainTexture);
        Assert.Equal(new Color(1, 0, 0, 1), model.Materials[0].Color);
        Assert.Contains(_host.LogLines(LogType.Error), l => l.StartsWith("model car: picture", StringComparison.Ordinal) && l.Contains("more than 4096 pixels a side", StringComparison.Ordinal));
    }

    [Fact]
    public void ATextModelFromAFileOrTheResourcesReadsItsBufferBesideItAndNeverOutsideItsFolder()
    {
        // Lying under Resources in the content root, the same model can be reached both by its
        // path and by the resource name "Models/plate".
        var folder = Directory.CreateDirectory(Path.Combine(_folder.Root, "Resources", "Models")).FullName;
        // The buffer's name is a URI, so %20 must be decoded to find "plate data.bin" on disk.
        var (gltf, buffer) = CarModel.TextWithBuffer("plate%20data.bin");
        File.WriteAllText(Path.Combine(folder, "plate.gltf"), gltf);
        File.WriteAllBytes(Path.Combine(folder, "plate data.bin"), buffer);
        // This path leads back to a buffer that does exist, so the load can fail only because of
        // the path's form, not for want of the file.
        File.WriteAllText(Path.Combine(folder, "escape.gltf"), CarModel.TextWithBuffer("../Models/plate%20data.bin").Gltf);

        var fromFile = Model.FromFile(Path.Combine(folder, "plate.gltf"))!;
        var fromResources = _host.Player.Resources.Load<Model>("Models/plate")!;

        Assert.Equal("Plate", fromFile.Instantiate()!.Transform.GetChild(0).GameObject.Name);
        Assert.Equal([new(0, 0, 0), new(-1, 0, 0), new(0, 1, 0)], fromResources.Meshes[0].Vertices);
        Assert.Null(Model.FromFile(Path.Combine(folder, "escape.gltf")));
        Assert.Contains(_host.LogLines(LogType.Error), l => l.Contains("escape.gltf: \"../Models/plate data.bin\" is not a plain name inside the model's folder", StringComparison.Ordinal));
    }

    [Fact]
    public void ABundleGivesModelsByNameNowAndInTheBackgroundWithATextModelsBufferFromTheSameBundle()
    {
        var (gltf, buffer) = CarModel.TextWithBuffer("plate.bin");
        var bundle = AssetBundle.LoadFromFile(_folder.Write("models.assetpak", [],
            ("car.glb", BundleEntryKind.Model, CarModel.Glb()),
            ("plate.gltf", BundleEntryKind.Model, Encoding.UTF8.GetBytes(gltf)),
            ("plate.bin", BundleEntryKind.Binary, buffer)))!;

        var car = bundle.LoadAsset<Model>("car")!;
        var request = bundle.LoadAssetAsync("plate", typeof(Model));
        // The background load finishes while the host runs, so its result may be read only after
        // this.
        _host.WaitUntil(() => request.IsDone);

        Assert.Equal(3, car.NodeCount);
        Assert.True(request.Asset != null, request.Error);
        // Loading by the full entry name gives the object already loaded as "car", not a second
        // copy.
        Assert.Same(car, bundle.LoadAsset("car.glb", typeof(Model)));
        Assert.Equal(3, Assert.IsType<Model>(request.Asset).Meshes[0].VertexCount);
        // Has to come before the unload below, which logs an error on purpose.
        Assert.Empty(_host.LogLines(LogType.Error));

        // Leaves an instance in the scene that uses the mesh, so that Unload(true) has a user to
        // name in its error.
        Assert.NotNull(car.Instantiate());
        bundle.Unload(true);
        Assert.Contains(_host.LogLines(LogType.Error), l => l.Contains("destroyed the Mesh \"Body\" that car/Car/Wheel (MeshFilter.SharedMesh) still uses", StringComparison.Ordinal));
        // Unloading with true destroys the model together with the meshes and textures it owns.
        Assert.False(EngineObject.IsAlive(car));
        Assert.False(EngineObject.IsAlive(car.Meshes[0]));
        Assert.False(EngineObject.IsAlive(car.Materials[0].MainTexture));
    }

    [Fact]
    public void ADamagedModelEntryFailsItsLoadWithAnErrorNamingTheEntry()
    {
        // Only the first 200 bytes are stored, so the bundle itself opens and the fault appears
        // when the entry is loaded.
        var bundle = AssetBundle.LoadFromFile(_folder.Write("models.assetpak", [], ("car.glb", BundleEntryKind.Model, CarModel.Glb()[..200])))!;

        Assert.Null(bundle.LoadAsset<Model>("car"));

        Assert.StartsWith("model models.assetpak/car.glb: ", Assert.Single(_host.LogLines(LogType.Error)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Rotations and normalised vectors carry float rounding, so a distance below 0.0001 counts as
    /// equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
}

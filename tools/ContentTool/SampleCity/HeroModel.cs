/*
 * Builds the hero as a flat tree: a root node without a mesh, and one child per box, each with its
 * own mesh and a material named from Palette. Coordinates are absolute within the hero, since no
 * part sets a translation, so moving a limb means changing both of its corners.
 */
using System.Numerics;

namespace ContentTool.SampleCity;

/// <summary>The sample's hero: a small knight built of boxes, about two units tall, feet at the origin, facing +z.</summary>
public static class HeroModel
{
    /// <summary>
    /// The material names used in Build must appear here, because GlbWriter throws on a name its
    /// palette lacks.
    /// </summary>
    public static readonly (string Name, Vector3 Color)[] Palette =
    [
        ("skin", new(0.93f, 0.72f, 0.55f)),
        ("tunic", new(0.12f, 0.3f, 0.75f)),
        ("trousers", new(0.35f, 0.25f, 0.16f)),
        ("boots", new(0.16f, 0.1f, 0.06f)),
        ("gold", new(0.95f, 0.75f, 0.2f)),
        ("steel", new(0.75f, 0.78f, 0.82f)),
        ("cape", new(0.7f, 0.08f, 0.1f)),
        ("eyes", new(0.05f, 0.05f, 0.08f)),
    ];

    public static ModelNode Build()
    {
        var hero = new ModelNode("Hero");
        // Takes the lowest and highest corner of the box, and adds the part to the hero in call
        // order.
        void Part(string name, string material, Vector3 min, Vector3 max)
        {
            var mesh = new MeshData();
            mesh.AddBox(min, max, bottom: true);
            hero.Children.Add(new ModelNode(name) { Mesh = mesh, Material = material });
        }

        Part("Left boot", "boots", new(-0.32f, 0, -0.16f), new(-0.04f, 0.22f, 0.2f));
        Part("Right boot", "boots", new(0.04f, 0, -0.16f), new(0.32f, 0.22f, 0.2f));
        Part("Left leg", "trousers", new(-0.3f, 0.22f, -0.13f), new(-0.06f, 0.9f, 0.13f));
        Part("Right leg", "trousers", new(0.06f, 0.22f, -0.13f), new(0.3f, 0.9f, 0.13f));
        // Starts at 0.85, below the legs' top at 0.9, so the overlap leaves no gap at the hips.
        Part("Body", "tunic", new(-0.36f, 0.85f, -0.2f), new(0.36f, 1.65f, 0.2f));
        // Stands 0.01 out from the body on its sides, front and back, so their faces don't
        // coincide and flicker.
        Part("Belt", "gold", new(-0.37f, 0.95f, -0.21f), new(0.37f, 1.03f, 0.21f));
        Part("Cape", "cape", new(-0.38f, 0.6f, -0.3f), new(0.38f, 1.62f, -0.22f));
        Part("Left arm", "tunic", new(-0.58f, 0.95f, -0.12f), new(-0.38f, 1.62f, 0.12f));
        Part("Right arm", "tunic", new(0.38f, 0.95f, -0.12f), new(0.58f, 1.62f, 0.12f));
        Part("Left hand", "skin", new(-0.57f, 0.8f, -0.1f), new(-0.39f, 0.95f, 0.1f));
        Part("Right hand", "skin", new(0.39f, 0.8f, -0.1f), new(0.57f, 0.95f, 0.1f));
        Part("Head", "skin", new(-0.22f, 1.68f, -0.2f), new(0.22f, 2.1f, 0.2f));
        // The eyes begin at the head's front face, z = 0.2, and stick out by 0.02.
        Part("Left eye", "eyes", new(-0.13f, 1.86f, 0.2f), new(-0.06f, 1.94f, 0.22f));
        Part("Right eye", "eyes", new(0.06f, 1.86f, 0.2f), new(0.13f, 1.94f, 0.22f));
        Part("Crown", "gold", new(-0.24f, 2.1f, -0.22f), new(0.24f, 2.22f, 0.22f));
        Part("Sword", "steel", new(0.44f, 0.15f, 0.14f), new(0.52f, 1.05f, 0.22f));
        Part("Shield", "gold", new(-0.7f, 0.9f, -0.28f), new(-0.6f, 1.5f, 0.28f));
        return hero;
    }
}

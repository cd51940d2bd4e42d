/*
 * Turns a fixed table of skin designs into shop items. Items walks the table in order and, for
 * each row, has Template build a 3D model and SkinPreviewPainter draw a picture from the same
 * shape and colours. Template puts the body mesh on a root object, and AddBand hangs one or two
 * boxes on it as the band.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Skins;

namespace Spindle.Game.Content;

/// <summary>
/// The skins of the shop, in shop order: the runner's templates and their pictures. The first starts
/// unlocked. The names are the skins' identity in the save file, so they never change.
/// </summary>
internal static class SkinCatalog
{
    public static SkinDesign[] Designs { get; } =
    [
        new("SkinClassic", SkinShape.Cube, "#FF2E7E", "#FFFFFF", 0, StartsOpen: true),
        new("SkinLime", SkinShape.Orb, "#8CF03C", "#1E3A12", 10),
        new("SkinFrost", SkinShape.Cube, "#E9F7FF", "#22B7F2", 20),
        new("SkinNova", SkinShape.Star, "#FF4B33", "#FFD9A0", 30),
        new("SkinGold", SkinShape.Bar, "#FFC933", "#9A5B00", 50),
        new("SkinShadow", SkinShape.Cube, "#22222E", "#FF3DF5", 75),
    ];

    /// <summary>The catalogue items, each with a fresh template and picture.</summary>
    public static Item[] Items()
    {
        var items = new Item[Designs.Length];
        for (var i = 0; i < Designs.Length; i++)
        {
            var design = Designs[i];
            items[i] = new Item
            {
                model = Template(design),
                isOpen = design.StartsOpen,
                cost = design.Cost,
                preview = SkinPreviewPainter.Paint(design),
            };
        }

        return items;
    }

    private static SceneObject Template(SkinDesign design)
    {
        var body = Color.FromHex(design.Body);
        var band = Color.FromHex(design.Band);
        // Part of each colour is emitted as well as lit, so a skin keeps its hue on faces turned
        // from the light. The band glows more strongly than the body, 0.5 against 0.35.
        var bodyMaterial = new Material(body) { Name = design.Name, Emission = body * 0.35f };
        var bandMaterial = new Material(band) { Name = design.Name + "Band", Emission = band * 0.5f };

        var root = SceneObject.CreateTemplate(design.Name);
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = bodyMaterial;
        // A shape without a case here would leave the body with no mesh and no band; the painter's
        // own switches need the same new case, or its picture stays blank.
        switch (design.Shape)
        {
            case SkinShape.Cube:
                renderer.Mesh = MeshBuilder.Box(0.5f);
                // At 0.56 against the body's 0.5 the band stands out of the sides. Equal sizes
                // would put both surfaces in one plane and make them flicker.
                AddBand(root, bandMaterial, new Vector3(0.56f, 0.12f, 0.56f));
                break;
            case SkinShape.Orb:
                renderer.Mesh = MeshBuilder.Sphere(0.31f);
                // Two crossed bars run through the sphere, just longer than its width, so only
                // their ends show.
                AddBand(root, bandMaterial, new Vector3(0.64f, 0.1f, 0.1f));
                AddBand(root, bandMaterial, new Vector3(0.1f, 0.1f, 0.64f));
                break;
            case SkinShape.Star:
                // Facing the camera: as the runner rolls the star tumbles and shows all its points.
                renderer.Mesh = MeshBuilder.Star(0.42f, 0.19f, 0.26f);
                AddBand(root, bandMaterial, new Vector3(0.16f, 0.16f, 0.32f));
                break;
            case SkinShape.Bar:
                renderer.Mesh = MeshBuilder.Box(new Vector3(0.72f, 0.3f, 0.42f));
                AddBand(root, bandMaterial, new Vector3(0.12f, 0.34f, 0.46f));
                break;
        }

        return root;
    }

    private static void AddBand(SceneObject root, Material material, Vector3 size)
    {
        // The band is a child of the root, so it moves and turns with the body.
        var band = root.CreateChild("Band");
        var renderer = band.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Box(size);
        renderer.SharedMaterial = material;
    }
}

namespace ContentTool.SampleCity;

/// <summary>
/// Writes the sample game's city: "city.glb" (ground, roads and buildings), "city_lightmap.png" (the light
/// baked onto ground and roads) and "hero.glb" (the hero figure). The files depend on the code alone.
/// </summary>
public static class SampleCityContent
{
    public const string CityFile = "city.glb";
    public const string LightmapFile = "city_lightmap.png";
    public const string HeroFile = "hero.glb";

    /// <summary>Texels along each edge of the lightmap.</summary>
    public const int LightmapSize = 256;

    /// <summary>Each file's name and bytes.</summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> Make()
    {
        var buildings = CityLayout.Buildings();
        return
        [
            (CityFile, GlbWriter.Write(CityModel.Build(buildings), CityModel.Palette)),
            (LightmapFile, PngWriter.WriteRgb(LightmapSize, LightmapSize, LightmapBaker.Bake(buildings, LightmapSize))),
            (HeroFile, GlbWriter.Write(HeroModel.Build(), HeroModel.Palette)),
        ];
    }

    /// <summary>Writes the files into <paramref name="folder"/> (made when missing), replacing what was there.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var (name, bytes) in Make())
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }

        return written;
    }
}

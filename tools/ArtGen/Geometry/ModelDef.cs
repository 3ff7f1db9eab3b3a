namespace Waystone.ArtGen.Geometry;

/// <summary>One model file: named parts with their materials, and for a character a skeleton, its clips and spare materials.</summary>
internal sealed class ModelDef(string name)
{
    public string Name { get; } = name;

    public List<(MaterialDef Material, MeshBuilder Mesh)> Parts { get; } = [];

    public IReadOnlyList<Joint>? Skeleton { get; set; }

    public List<Clip> Clips { get; } = [];

    /// <summary>Materials a template may swap in (colour variants); written into the file, used by no part.</summary>
    public List<MaterialDef> ExtraMaterials { get; } = [];

    public MeshBuilder Part(MaterialDef material)
    {
        foreach (var (m, mesh) in Parts)
        {
            if (m == material)
            {
                return mesh;
            }
        }

        var created = new MeshBuilder();
        Parts.Add((material, created));
        return created;
    }
}

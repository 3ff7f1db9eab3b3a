using System.Numerics;
using System.Text.Json.Nodes;
using Waystone.Engine.Bundles;

namespace Waystone.ContentBuilder.Assets;

/// <summary>What one glTF file gave, before its assets are made: meshes, the materials they use, clips and the template.</summary>
internal sealed class ModelImport
{
    public required string Stem { get; init; }

    public required List<(string Name, MeshData Data)> Meshes { get; init; }

    public required List<ModelMaterial> Materials { get; init; }

    public required List<(string Name, AnimationClipData Data)> Clips { get; init; }

    /// <summary>The object tree; asset references are placeholders "mesh:i" and "material:i" filled in when it is written.</summary>
    public required JsonObject Template { get; init; }

    public int JointCount { get; init; }
}

/// <summary>A glTF material: its name, base colour and emission, and its base colour image (a file under the assets folder, or embedded).</summary>
internal sealed record ModelMaterial(string Name, Vector4 BaseColor, Vector3 Emission, string? ImagePath, byte[]? EmbeddedImage, TextureSettings Sampler)
{
    /// <summary>Equal definitions share one material asset.</summary>
    public string Identity => $"material:{Name}:{BaseColor}:{Emission}:{ImagePath ?? (EmbeddedImage is null ? "-" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(EmbeddedImage))[..16])}";
}

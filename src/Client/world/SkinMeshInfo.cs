using Waystone.Engine;
using Waystone.Engine.Assets;

namespace Waystone.Client.World;

/// <summary>A skinned body's bones, root bone and material as content describes them; nothing here reads them.</summary>
public sealed class SkinMeshInfo : DataAsset
{
    public List<string> bodyBones = [];

    public string bodyRootBone = string.Empty;

    public Engine.Mathematics.Bounds bodyBounds;

    public Material? bodyMat;

    public SkinMeshInfo(EngineContext context, string name)
        : base(context, name)
    {
    }
}

namespace Waystone.Engine.Lighting;

public enum LightmapsMode
{
    NonDirectional = 0,

    /// <summary>Lightmaps come with a directional texture; shaders see the keyword DIRLIGHTMAP_COMBINED.</summary>
    CombinedDirectional = 1,
}

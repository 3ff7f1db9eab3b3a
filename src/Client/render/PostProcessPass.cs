namespace Waystone.Client.Render;

/// <summary>The passes of the post-process shader, by index.</summary>
public enum PostProcessPass
{
    /// <summary>Bright pass from the scene colour into the first bloom level.</summary>
    BloomFilter = 0,

    /// <summary>One bloom level down.</summary>
    BloomDownSample = 1,

    /// <summary>One bloom level up, adding "_BloomTexture".</summary>
    BloomUpSample = 2,

    /// <summary>The composite to the screen: bloom, tone mapping, colour correction and vignette by keyword.</summary>
    FinalBlit = 3,

    /// <summary>Hardware depth to linear depth in one channel.</summary>
    ReverseDepth = 4,

    /// <summary>Height fog over the scene colour.</summary>
    HeightFog = 5,
}

namespace Waystone.Engine.Raylib;

/// <summary>What feeds a uniform: a material, block or global property, or one of the engine's own values.</summary>
internal enum BuiltinUniform
{
    Property,
    TexelSize,
    ObjectToWorld,
    LightmapScaleOffset,
    MatrixV,
    MatrixP,
    MatrixVP,
    CameraPosition,
    Time,
    ScreenParams,
    ProjectionParams,
    MainLightDirection,
    MainLightColor,
    AmbientSky,
    AmbientEquator,
    AmbientGround,
    FogColor,
    FogParams,
    LightCount,
    LightPosition,
    LightColor,
    LightAttenuation,
    LightSpotDirection,
    Lightmap,
    LightmapDirection,
    ShadowMask,
}

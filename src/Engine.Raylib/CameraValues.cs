using System.Numerics;

namespace Waystone.Engine.Raylib;

/// <summary>The camera-wide uniform values of a camera or of a blit, ready to upload.</summary>
internal struct CameraValues
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Matrix4x4 ViewProjection;
    public Vector4 Position;
    public Vector4 Time;
    public Vector4 ScreenParams;
    public Vector4 ProjectionParams;
    public Vector4 AmbientSky;
    public Vector4 AmbientEquator;
    public Vector4 AmbientGround;
    public Vector4 FogColor;
    public Vector4 FogParams;
}

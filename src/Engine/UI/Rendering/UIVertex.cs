using System.Numerics;
using System.Runtime.InteropServices;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.UI.Rendering;

/// <summary>One corner of a UI quad: position, texture coordinate (origin bottom-left) and colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color32 Color;

    public UIVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

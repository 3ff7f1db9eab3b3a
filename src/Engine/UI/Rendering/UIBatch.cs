using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.UI.Rendering;

/// <summary>
/// Consecutive quads of a canvas that draw with one texture (null: plain white), one material (null: the
/// default UI shader) and one clip rectangle in screen pixels (origin bottom-left).
/// </summary>
public readonly record struct UIBatch(Texture? Texture, Material? Material, bool Clipped, Rect ClipRect, int FirstVertex, int VertexCount);

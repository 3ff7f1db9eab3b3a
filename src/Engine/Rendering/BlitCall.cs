using Waystone.Engine.Assets;

namespace Waystone.Engine.Rendering;

/// <summary>A full-viewport quad drawn with one material pass, <see cref="Source"/> bound as "_MainTex".</summary>
public readonly record struct BlitCall(Texture? Source, Material Material, ShaderPass Pass, ulong KeywordMask, RenderState State);

using Waystone.Engine.UI.Rendering;

namespace Waystone.Engine.UI;

/// <summary>
/// A component beside a graphic that reshapes its quads after the graphic built them (a hole cut in an overlay, an
/// outline). It runs whenever the graphic's mesh is rebuilt; call <see cref="Graphic.SetVerticesDirty"/> to rebuild.
/// </summary>
/// <remarks>Main thread, before the canvas places the mesh.</remarks>
public interface IMeshModifier
{
    /// <summary>Rewrites <paramref name="mesh"/> (the graphic's own colours, in its rect's local space).</summary>
    void ModifyMesh(Graphic graphic, UIMesh mesh);
}

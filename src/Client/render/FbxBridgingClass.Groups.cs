/*
 * Applies shader values and keywords to the model's skinned, mesh and particle renderers, whose
 * arrays may hold null or destroyed entries. Values take one path: a renderer whose materials have
 * the property gets its block read into the shared _scratch, changed there and set back. One-off
 * changes come through ForGroups with a group mask, while the rim fade and the dissolve use the
 * Write overloads with ready property ids. Keywords take the other path, onto the renderer's own
 * materials, which are recorded in _ownMaterials until OnDelete destroys them.
 */
using Waystone.Engine.Mathematics;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render;

public partial class FbxBridgingClass
{
    /// <summary>Every live renderer of the three groups.</summary>
    private IEnumerable<Renderer> AllRenderers()
    {
        // Runs lazily, so each entry is tested only when the caller's loop reaches it.
        foreach (var smr in smrs)
        {
            if (IsAlive(smr))
            {
                yield return smr;
            }
        }

        foreach (var mr in mrs)
        {
            if (IsAlive(mr))
            {
                yield return mr;
            }
        }

        foreach (var ps in psRenderers)
        {
            if (IsAlive(ps))
            {
                yield return ps;
            }
        }
    }

    /// <summary>Runs <paramref name="write"/> on the property block of each renderer of the chosen groups whose materials have <paramref name="name"/>.</summary>
    private void ForGroups(int type, Action<Renderer, MaterialPropertyBlock> write, string name)
    {
        var id = ShaderPropertyIds.Get(name);
        // Each bit is tested on its own: type 5 (1 + 4) reaches skinned and particle renderers and
        // skips meshes, and type 0 reaches none.
        if ((type & SkinnedGroup) != 0)
        {
            Each(smrs, write, id);
        }

        if ((type & MeshGroup) != 0)
        {
            Each(mrs, write, id);
        }

        if ((type & ParticleGroup) != 0)
        {
            Each(psRenderers, write, id);
        }
    }

    private void Each<T>(T?[] group, Action<Renderer, MaterialPropertyBlock> write, int id)
        where T : Renderer
    {
        foreach (var renderer in group)
        {
            if (!IsAlive(renderer) || !Has(renderer, id))
            {
                continue;
            }

            // Reading the block first keeps values other effects have put there, such as the
            // dissolve colour while the rim changes. The same _scratch serves the next renderer,
            // so a callback must not hold on to it.
            renderer.GetPropertyBlock(_scratch);
            write(renderer, _scratch);
            renderer.SetPropertyBlock(_scratch);
        }
    }

    // The rim's per-frame writes: every group, without allocating.
    private void WriteAll(int id, float value)
    {
        foreach (var smr in smrs)
        {
            Write(smr, id, value);
        }

        foreach (var mr in mrs)
        {
            Write(mr, id, value);
        }

        foreach (var ps in psRenderers)
        {
            Write(ps, id, value);
        }
    }

    private void WriteAll(int id, Color value)
    {
        // Converted once here rather than once per renderer.
        var vector = value.ToVector4();
        foreach (var smr in smrs)
        {
            Write(smr, id, vector);
        }

        foreach (var mr in mrs)
        {
            Write(mr, id, vector);
        }

        foreach (var ps in psRenderers)
        {
            Write(ps, id, vector);
        }
    }

    private void Write(Renderer? renderer, int id, float value)
    {
        // Null and destroyed entries end here, so callers can loop over the raw arrays.
        if (IsAlive(renderer) && Has(renderer, id))
        {
            renderer.GetPropertyBlock(_scratch);
            _scratch.SetFloat(id, value);
            renderer.SetPropertyBlock(_scratch);
        }
    }

    private void Write(Renderer? renderer, int id, System.Numerics.Vector4 value)
    {
        if (IsAlive(renderer) && Has(renderer, id))
        {
            renderer.GetPropertyBlock(_scratch);
            _scratch.SetVector(id, value);
            renderer.SetPropertyBlock(_scratch);
        }
    }

    private static bool Has(Renderer renderer, string name) => Has(renderer, ShaderPropertyIds.Get(name));

    /// <summary>True when one of the renderer's materials has the property.</summary>
    private static bool Has(Renderer renderer, int id)
    {
        // One matching material is enough, because the block is set for the whole renderer; a
        // renderer without materials gives false.
        for (var i = 0; i < renderer.MaterialCount; i++)
        {
            if (renderer.GetSharedMaterial(i) is { IsDestroyed: false } material && material.HasProperty(id))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Turns a keyword on or off on groups 1 and 2 of <paramref name="type"/>.</summary>
    private void SetKeyword(string name, bool enable, int type)
    {
        // The particle bit is not looked at, so type 4 alone changes nothing.
        if ((type & SkinnedGroup) != 0)
        {
            foreach (var smr in smrs)
            {
                SetKeyword(smr, name, enable);
            }
        }

        if ((type & MeshGroup) != 0)
        {
            foreach (var mr in mrs)
            {
                SetKeyword(mr, name, enable);
            }
        }
    }

    // Keywords pick the shader variant per material: the renderer gets its own copies, but only once a keyword must change.
    private void SetKeyword(Renderer? renderer, string name, bool enable)
    {
        // Turning off a keyword that is already off returns here, before Materials is read, so
        // repeated resets make no copies.
        if (!IsAlive(renderer) || !Differs(renderer, name, enable))
        {
            return;
        }

        foreach (var material in renderer.Materials)
        {
            if (material is null)
            {
                continue;
            }

            // A second keyword change can meet a material already listed; the check keeps it
            // listed once, so OnDelete destroys it once.
            if (!_ownMaterials.Contains(material))
            {
                _ownMaterials.Add(material);
            }

            material.SetKeyword(name, enable);
        }
    }

    private static bool Differs(Renderer renderer, string name, bool enable)
    {
        // Reads the shared materials, since asking must not create copies; a single material in
        // the wrong state is enough for true.
        for (var i = 0; i < renderer.MaterialCount; i++)
        {
            if (renderer.GetSharedMaterial(i) is { } material && material.IsKeywordEnabled(name) != enable)
            {
                return true;
            }
        }

        return false;
    }
}

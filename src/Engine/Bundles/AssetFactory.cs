/*
 * Builds the engine object for one prepared bundle entry, choosing how by the runtime type of the
 * entry's data and, for strings and byte arrays, by its kind. Create is the way in and translates
 * failures; CreateUnchecked makes the simple kinds itself and hands meshes, materials and animator
 * controllers to helpers. Assets that refer to others get them through the resolve callback. A
 * missing texture stops a sprite or atlas, while a material or controller logs a warning and is
 * built without the missing part.
 */
using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Audio;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Scenes;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Bundles;

/// <summary>Turns prepared entries into engine objects. Main thread.</summary>
internal static class AssetFactory
{
    /// <summary>The engine object of <paramref name="p"/>; <paramref name="resolve"/> gives the assets it refers to (null when missing).</summary>
    /// <exception cref="AssetBundleException">The decoded values do not make a valid asset.</exception>
    public static EngineObject Create(EngineContext context, string bundle, PreparedAsset p, Func<AssetRef, EngineObject?> resolve)
    {
        try
        {
            return CreateUnchecked(context, bundle, p, resolve);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidDataException or TemplateException or InvalidOperationException)
        {
            // The listed exception types all become one that names the bundle and entry and keeps
            // the cause as inner exception. Other types pass through unchanged, so a new case
            // should report bad data with one of those listed.
            throw new AssetBundleException(bundle, p.Entry.Name, $"is not a valid {p.Entry.Kind}: {ex.Message}", ex);
        }
    }

    private static EngineObject CreateUnchecked(EngineContext context, string bundle, PreparedAsset p, Func<AssetRef, EngineObject?> resolve)
    {
        var name = p.Entry.Name;
        switch (p.Data)
        {
            case TextureData t:
                // Decoded must already hold the texture's byte array here; t supplies only the
                // size and sampling settings.
                return new Texture2D(context, t.Width, t.Height, (byte[])p.Decoded!, name) { FilterMode = t.FilterMode, WrapMode = t.WrapMode };
            case SpriteData s:
                var texture = Require<Texture2D>(resolve, s.Texture, bundle, name);
                return Sprite.Create(texture, s.Rect, s.Pivot, s.PixelsPerUnit, s.Border, name);
            case SpriteAtlasData a:
                // ToArray resolves every page at once, so a missing page throws before the atlas
                // is created, and sprites sharing a page share one texture object.
                var pages = a.Pages.Select(page => Require<Texture2D>(resolve, page, bundle, name)).ToArray();
                var atlas = new SpriteAtlas(context, name);
                foreach (var sprite in a.Sprites)
                {
                    // Page is an index into a.Pages: with two pages, 0 and 1 are valid.
                    atlas.Add(Sprite.Create(pages[sprite.Page], sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit, sprite.Border, sprite.Name));
                }

                return atlas;
            case MeshData m:
                return CreateMesh(context, name, m);
            case MaterialData m:
                return CreateMaterial(context, bundle, name, m, resolve);
            case ShaderData:
                var shader = Shader.Create(context, (ShaderDefinition)p.Decoded!);
                // Nothing here looks for an earlier shader, so making the same entry twice
                // registers two objects.
                context.Rendering.Shaders.Register(shader);
                return shader;
            case AudioClipData c:
                return new AudioClip(context, name, c.Encoding, c.Channels, c.Frequency, c.Frames, c.Data);
            case AnimationClipData c:
                return new AnimationClip(context, name, c.Length, c.FrameRate, c.WrapMode, c.Curves, c.Events);
            case ManifestData m:
                return new AssetBundleManifest(context, name, m);
            case AnimatorControllerData c:
                return CreateController(context, bundle, name, c, resolve);
            case DataAssetText data:
                return DataAssetFormat.Create(context, data.Json, name);
            // Templates and scenes both arrive as strings, so the kind tells them apart. The next
            // case takes every other string as a scene; a new kind stored as text needs its own
            // guarded case above it.
            case string json when p.Entry.Kind == AssetKind.Template:
                return Template.Parse(context, json, name);
            case string json:
                return SceneAsset.Parse(context, json, name);
            // For a font the raw bytes only select the case and the object is built from Decoded.
            // Byte arrays of any other kind become text assets.
            case byte[] bytes when p.Entry.Kind == AssetKind.Font:
                return new Font(context, (FontFile)p.Decoded!, name);
            case byte[] bytes:
                return new TextAsset(context, name, bytes);
            default:
                // Null data ends up here too, since type patterns do not match null. Create turns
                // this exception into an AssetBundleException.
                throw new InvalidDataException($"nothing makes a {p.Entry.Kind}");
        }
    }

    private static Mesh CreateMesh(EngineContext context, string name, MeshData m)
    {
        var mesh = new Mesh(context, name);
        mesh.SetVertices(m.Positions);
        // A null array means the bundle stores no such channel, and its setter is then not called.
        // The same holds for the channels below.
        if (m.Normals is not null)
        {
            mesh.SetNormals(m.Normals);
        }

        if (m.Tangents is not null)
        {
            mesh.SetTangents(m.Tangents);
        }

        if (m.Colors is not null)
        {
            mesh.SetColors(m.Colors);
        }

        if (m.Uv0 is not null)
        {
            mesh.SetUVs(0, m.Uv0);
        }

        if (m.Uv1 is not null)
        {
            mesh.SetUVs(1, m.Uv1);
        }

        if (m.BoneWeights is not null)
        {
            mesh.SetBoneWeights(m.BoneWeights);
        }

        // An empty array counts as absent here, not only null.
        if (m.Bindposes is { Length: > 0 })
        {
            mesh.SetBindposes(m.Bindposes);
        }

        // The count is set before the loop so that each index passed to SetTriangles, 0 to Count -
        // 1, lies within it.
        mesh.SubMeshCount = m.SubMeshes.Count;
        for (var i = 0; i < m.SubMeshes.Count; i++)
        {
            // Bounds are not computed per submesh because the stored ones are assigned after the
            // loop.
            mesh.SetTriangles(m.SubMeshes[i], i, calculateBounds: false);
        }

        mesh.Bounds = m.Bounds;
        return mesh;
    }

    private static Material CreateMaterial(EngineContext context, string bundle, string name, MaterialData m, Func<AssetRef, EngineObject?> resolve)
    {
        // The cast gives null both when nothing is found and when the asset found is not a shader,
        // so both lead to the warning below.
        var shader = m.Shader is null ? null : resolve(m.Shader) as Shader;
        if (m.Shader is not null && shader is null)
        {
            context.Log.Warning($"asset bundle '{bundle}', material '{name}': its shader {m.Shader} is not available; looking it up by name '{m.ShaderName}'");
        }

        // Three cases meet here: a resolved shader is used directly, an unresolved reference falls
        // back to ShaderName after the warning, and a material without a reference uses ShaderName
        // silently.
        var material = shader is not null ? new Material(context, shader, name) : new Material(context, m.ShaderName, name);
        material.RenderQueue = m.RenderQueue;
        material.EnableInstancing = m.EnableInstancing;
        foreach (var keyword in m.Keywords)
        {
            if (keyword.Length > 0)
            {
                material.EnableKeyword(keyword);
            }
        }

        foreach (var property in m.Properties)
        {
            switch (property.Kind)
            {
                case MaterialPropertyKind.Float:
                    material.SetFloat(property.Name, property.Float);
                    break;
                case MaterialPropertyKind.Vector:
                    material.SetVector(property.Name, property.Vector);
                    break;
                case MaterialPropertyKind.Matrix:
                    material.SetMatrix(property.Name, property.Matrix);
                    break;
                // Every kind other than float, vector and matrix is treated as a texture, so a new
                // property kind needs its own case above.
                default:
                    var texture = property.Texture is null ? null : resolve(property.Texture) as Texture;
                    if (property.Texture is not null && texture is null)
                    {
                        context.Log.Warning($"asset bundle '{bundle}', material '{name}': texture {property.Texture} for {property.Name} is not available");
                    }

                    // A missing texture is still assigned, as null, and its scale and offset are
                    // kept, so the property is set either way.
                    material.SetTexture(property.Name, texture);
                    material.SetTextureScale(property.Name, property.Scale);
                    material.SetTextureOffset(property.Name, property.Offset);
                    break;
            }
        }

        return material;
    }

    private static AnimatorController CreateController(EngineContext context, string bundle, string name, AnimatorControllerData data, Func<AssetRef, EngineObject?> resolve)
    {
        var controller = new AnimatorController(context, name);
        foreach (var parameter in data.Parameters)
        {
            controller.AddParameter(parameter.Name, parameter.Type, parameter.DefaultValue);
        }

        foreach (var stateData in data.States)
        {
            // An unavailable clip does not drop the state: it is added with a null clip and keeps
            // its speed, loop flag and transitions.
            var clip = stateData.Clip is null ? null : resolve(stateData.Clip) as AnimationClip;
            if (stateData.Clip is not null && clip is null)
            {
                context.Log.Warning($"asset bundle '{bundle}', animator controller '{name}': clip {stateData.Clip} of state '{stateData.Name}' is not available");
            }

            var state = controller.AddState(stateData.Name, clip);
            state.Speed = stateData.Speed;
            state.Loop = stateData.Loop;
            foreach (var transition in stateData.Transitions)
            {
                state.AddTransition(transition);
            }
        }

        foreach (var transition in data.AnyStateTransitions)
        {
            controller.AddAnyStateTransition(transition);
        }

        // Assigned only once all states have been added; null leaves whatever default the
        // controller already has.
        if (data.DefaultState is not null)
        {
            controller.DefaultState = data.DefaultState;
        }

        return controller;
    }

    /// <summary>
    /// Resolves a reference the asset cannot do without. An asset of the wrong type counts as
    /// missing, and the exception is one that Create converts.
    /// </summary>
    private static T Require<T>(Func<AssetRef, EngineObject?> resolve, AssetRef reference, string bundle, string name)
        where T : EngineObject =>
        resolve(reference) as T ?? throw new InvalidDataException($"{reference} is not available (asset bundle '{bundle}', '{name}' needs it)");
}

/*
 * Turns glTF models into bundle assets. ImportModels parses the files in parallel and then
 * registers them one at a time through AddModel, which adds meshes, materials, clips and an
 * animator controller before the template that refers to them. MaterialAsset and TextureOf look in
 * _byIdentity and _textures first, so models can share materials and images. The template's
 * placeholder keys are paired with assets only once those assets exist.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Waystone.ContentBuilder.Manifest;
using Waystone.Engine.Bundles;

namespace Waystone.ContentBuilder.Assets;

// Models: each glTF file gives its meshes, clips and a template of its node tree to its rule's bundle; its materials
// and their images are assets of their own, shared by every model that has the same material.
internal sealed partial class AssetImport
{
    private void ImportModels(List<(string File, AssetBundleRule? Rule)> files)
    {
        // Each iteration writes only its own slot, so the results keep the order of the files
        // whichever finishes first. A slot left null marks a file that failed.
        var imports = new ModelImport?[files.Count];
        Parallel.For(0, files.Count, i =>
        {
            try
            {
                imports[i] = GltfImporter.Import(FullPath(files[i].File), Stem(files[i].File));
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                // This can run on several threads at once, so whatever Error touches must allow
                // that.
                Error(files[i].File, ex.Message);
            }
        });

        // Registration stays on one thread because AddModel changes collections shared by the
        // whole import. A file that failed is skipped and the others still go in.
        for (var i = 0; i < files.Count; i++)
        {
            if (imports[i] is { } model)
            {
                AddModel(files[i].File, BundleOf(files[i].Rule!, files[i].File), model);
            }
        }
    }

    /// <summary>What the builder reads from a model file, for tests that compare it with another reader.</summary>
    public static ModelImport ReadModel(string fullPath) => GltfImporter.Import(fullPath, Stem(Path.GetFileName(fullPath)));

    private void AddModel(string relative, string bundle, ModelImport model)
    {
        var origin = _settings.Folder + "/" + relative;
        // This list and the material list keep the model's own order, because the template's
        // placeholders refer to them by index.
        var meshes = model.Meshes.Select(m =>
        {
            var (name, data) = m;
            return Add(new BuildAsset($"mesh:{relative}#{name}", name, AssetKind.Mesh, origin, (w, _) => w.AddMesh(name, data)) { Explicit = true, Bundle = bundle });
        }).ToList();
        // A material that could not be built stays in the list as null; dropping it would shift
        // the indexes of those after it.
        var materials = model.Materials.Select(m => MaterialAsset(relative, m)).ToList();
        var clips = model.Clips.Select(c =>
        {
            var (name, data) = c;
            return Add(new BuildAsset($"clip:{relative}#{name}", name, AssetKind.AnimationClip, origin, (w, _) => w.AddAnimationClip(name, data)) { Explicit = true, Bundle = bundle });
        }).ToList();

        // A model without clips gets no controller. Otherwise it has one state per clip, named
        // after the clip.
        BuildAsset? controller = null;
        if (clips.Count > 0)
        {
            var controllerName = model.Stem;
            controller = Add(new BuildAsset($"controller:{relative}", controllerName, AssetKind.AnimatorController, origin, (w, reference) => w.AddAnimatorController(controllerName, new AnimatorControllerData
            {
                States = [.. clips.Select(c => new AnimatorStateData(c.Name, reference(c)))],
            }))
            { Explicit = true, Bundle = bundle });
            controller.Needs.AddRange(clips);
        }

        var references = new List<(JsonObject, BuildAsset)>();
        foreach (var (holder, key, _) in TemplateDocument.AssetObjects(model.Template).ToList())
        {
            // A placeholder is a kind and a number: "mesh:2" gives index 2 and so meshes[2]. The
            // number is parsed before the kind is looked at, so a controller key needs one too,
            // though it is not used. Any kind other than controller or mesh counts as a material.
            var index = int.Parse(key.AsSpan(key.IndexOf(':', StringComparison.Ordinal) + 1), System.Globalization.CultureInfo.InvariantCulture);
            var target = key.StartsWith("controller:", StringComparison.Ordinal) ? controller : key.StartsWith("mesh:", StringComparison.Ordinal) ? meshes[index] : materials[index];
            // The target is null for a material that failed or a controller in a model without
            // clips; no reference is then recorded for that holder.
            if (target is not null)
            {
                references.Add((holder, target));
            }
        }

        var document = new TemplateDocument(model.Template, references);
        var stem = model.Stem;
        var template = Add(new BuildAsset($"template:{relative}", stem, AssetKind.Template, origin, (w, _) => w.AddTemplate(stem, document.ToJson())) { Explicit = true, Bundle = bundle });
        // The assets the template refers to go in first, so that the next step adds just the
        // materials not yet among them.
        template.Needs.AddRange(document.Targets);

        // The model's other materials (colour variants) belong with it, used or not.
        template.Needs.AddRange(materials.OfType<BuildAsset>().Except(template.Needs));
        // The template is the file's main asset, so a key that is only the file's path resolves to
        // it; the others are reached with "#name".
        AddFile(relative, template, [.. meshes, .. materials.OfType<BuildAsset>(), .. clips, .. controller is null ? Array.Empty<BuildAsset>() : [controller]]);
    }

    private BuildAsset? MaterialAsset(string relative, ModelMaterial material)
    {
        // The identity decides what is shared: the first model to bring a material registers it,
        // under its own name and origin, and later ones get that same asset. A failure is not
        // remembered, so each later model with the same material tries again and reports its own
        // error.
        if (_byIdentity.TryGetValue(material.Identity, out var known))
        {
            return known;
        }

        BuildAsset? texture = null;
        if (material.ImagePath is not null)
        {
            // The closing separator matters: without it, a folder "assets" would also accept a
            // path in "assets-old". The comparison is case-sensitive.
            var root = Path.GetFullPath(_context.FullPath(_settings.Folder)) + Path.DirectorySeparatorChar;
            if (!material.ImagePath.StartsWith(root, StringComparison.Ordinal) || !File.Exists(material.ImagePath))
            {
                Error(relative, $"material '{material.Name}' uses {material.ImagePath}, which is not a file under {_settings.Folder}/");
                return null;
            }

            // Cutting off the root and using forward slashes gives the form in which _textures and
            // _files are keyed.
            texture = TextureOf(material.ImagePath[root.Length..].Replace('\\', '/'), material.Sampler, relative);
        }
        else if (material.EmbeddedImage is not null)
        {
            // An embedded image has no path of its own, so its origin is written as the model's
            // path, "#" and the material's name. It is not put in _textures.
            var holder = new TextureHolder(material.EmbeddedImage, material.Name, $"{_settings.Folder}/{relative}#{material.Name}") { Settings = material.Sampler };
            texture = Add(holder.Asset(bundle: null));
        }

        // An image that was named but could not be loaded drops the material; a material that
        // never had one goes on with its colour alone.
        if (texture is null && (material.ImagePath is not null || material.EmbeddedImage is not null))
        {
            return null;
        }

        // The shader may be missing from the dictionary; the material then carries only the
        // shader's name, with no reference.
        var shader = _shadersByName.GetValueOrDefault(_settings.ModelShader);
        var name = material.Name;
        // The callback runs later, when the bundle is written, and turns the texture and shader
        // into references. Both must therefore also be in Needs, which is filled below under the
        // same null checks.
        var asset = new BuildAsset(material.Identity, name, AssetKind.Material, _settings.Folder + "/" + relative, (w, reference) =>
        {
            var properties = new List<MaterialProperty> { MaterialProperty.OfVector("_Color", material.BaseColor) };
            if (texture is not null)
            {
                properties.Add(MaterialProperty.OfTexture("_MainTex", reference(texture)));
            }

            // The property and the EMISSION keyword below depend on the same test and must change
            // together.
            if (material.Emission != Vector3.Zero)
            {
                properties.Add(MaterialProperty.OfVector("_EmissionColor", new Vector4(material.Emission, 1f)));
            }

            w.AddMaterial(name, new MaterialData
            {
                ShaderName = _settings.ModelShader,
                Shader = shader is null ? null : reference(shader),
                Keywords = material.Emission != Vector3.Zero ? ["EMISSION"] : [],
                Properties = properties,
            });
        });
        if (texture is not null)
        {
            asset.Needs.Add(texture);
        }

        if (shader is not null)
        {
            asset.Needs.Add(shader);
        }

        return Add(asset);
    }

    private BuildAsset? TextureOf(string relative, TextureSettings sampler, string model)
    {
        if (!_textures.TryGetValue(relative, out var holder))
        {
            try
            {
                holder = new TextureHolder(File.ReadAllBytes(FullPath(relative)), Stem(relative), _settings.Folder + "/" + relative);
                // The holder enters _textures only after this check, so a bad image is never
                // reused; it is read again, and reported again, for the next material that names
                // it.
                holder.Check();
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                Error(model, $"its texture {relative}: {ex.Message}");
                return null;
            }

            _textures[relative] = holder;
        }

        // The first model to use a texture gives it its sampler.
        holder.Settings ??= sampler;
        var asset = Add(holder.Asset(bundle: null));
        // The image may already be registered under its path, in which case that entry is kept.
        if (!_files.ContainsKey(relative))
        {
            AddFile(relative, asset);
        }

        return asset;
    }
}

/*
 * Prepares what a backend needs for one camera: Data holds the matrices, environment and light
 * sets, and the draw lists hold batches with their instances. Setup comes first, since it fills
 * Data, empties the lights and computes the culling planes that Build then reads. Build groups
 * lights into sets per layer, and AddItem records a flat item for each surviving renderer, submesh
 * and pass. SortOpaque and SortTransparent order indices into those items, and EmitBatch copies
 * runs of equal state into the lists. Command buffers bypass culling and sorting through
 * AddCommandDraw, which reuses the light sets of the last Build.
 */
using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;

namespace Waystone.Engine.Rendering;

/// <summary>
/// Turns the renderers of a context into one camera's draw lists: layer and frustum culling, light sets
/// per layer, variants and render states, then opaque batches front to back (each batch ordered by its
/// nearest instance) and transparent draws back to front by queue and sorting order. Equal draws share a
/// batch, instanced when the pass and material allow it. Nothing is allocated once the arrays have grown.
/// </summary>
/// <remarks>Main thread. One instance per nesting level of camera rendering.</remarks>
internal sealed class CameraRenderer
{
    /// <summary>Lights one camera considers; light sets tell them apart by a 64-bit mask.</summary>
    public const int MaxFrameLights = 64;

    /// <summary>
    /// Shifts signed sorting orders into an unsigned 16-bit key field: -32768 becomes 0, 0 becomes
    /// 32768 and 32767 becomes 65535. SortTransparent clamps whatever lies outside that range.
    /// </summary>
    private const int SortingOrderBias = 32768;

    private readonly EngineContext _context;
    private readonly Plane[] _planes = new Plane[GeometryUtility.FrustumPlaneCount];
    /// <summary>
    /// Numbers distinct batch keys in the order Build meets them, so sorting can compare a small
    /// integer instead of a whole key. Ids mean nothing beyond one Build, which clears the map.
    /// </summary>
    private readonly Dictionary<BatchKey, int> _stateIds = new();
    /// <summary>
    /// Index into Data.LightSets for each of the 32 layers. FillEnvironment resets it to 0, the
    /// empty set, so layers outside the culling mask stay unlit.
    /// </summary>
    private readonly int[] _layerLightSet = new int[32];
    private readonly List<int> _candidates = new();
    private readonly Comparison<int> _brighterFirst;
    private Item[] _items = new Item[256];
    /// <summary>
    /// Sort keys, with _order as the parallel array of indices into _items. Both sorts reuse the
    /// pair one after the other, moving small integers rather than the large Item structs.
    /// </summary>
    private ulong[] _keys = new ulong[256];
    private int[] _order = new int[256];
    /// <summary>
    /// The four group arrays describe runs of equal state in _order. Only _groupKeys and
    /// _groupOrder are sorted; start and length stay put and are looked up through _groupOrder.
    /// </summary>
    private ulong[] _groupKeys = new ulong[64];
    private int[] _groupOrder = new int[64];
    private int[] _groupStart = new int[64];
    private int[] _groupLength = new int[64];
    private int _count;

    public CameraRenderer(EngineContext context)
    {
        _context = context;
        // Kept as one delegate so that sorting candidates creates no new closure per light set. It
        // compares b with a for descending order, and reads Data at the time of the sort, so it
        // sees the current camera's lights.
        _brighterFirst = (a, b) => Brightness(Data.Lights[b]).CompareTo(Brightness(Data.Lights[a]));
    }

    public CameraRenderData Data { get; } = new();

    public DrawList Opaque { get; } = new();

    public DrawList Transparent { get; } = new();

    /// <summary>A list for the draws of command buffers.</summary>
    public DrawList Commands { get; } = new();

    /// <summary>
    /// Counted after culling and the mesh check but before materials are examined, so a renderer
    /// whose materials are all missing still counts.
    /// </summary>
    public int VisibleRenderers { get; private set; }

    /// <summary>Temporaries taken by command buffers, by number, until the camera (or direct run) ends.</summary>
    public Dictionary<int, RenderTexture> Temporaries { get; } = new();

    /// <summary>Fills <see cref="Data"/> for <paramref name="camera"/> drawing into <paramref name="target"/>.</summary>
    public void Setup(Camera camera, in RenderTargetSetup target)
    {
        var data = Data;
        var view = camera.WorldToCameraMatrix;
        var projection = Camera.ToGlProjection(camera.ProjectionMatrix);
        data.Camera = camera;
        data.Name = camera.Name;
        data.View = view;
        data.Projection = projection;
        // With row vectors the view is applied first, so it stands on the left; swapping the
        // factors would give a different transform.
        data.ViewProjection = view * projection;
        data.Position = camera.CameraToWorldMatrix.Translation;
        data.NearClip = camera.NearClipPlane;
        data.FarClip = camera.FarClipPlane;
        data.Target = target;
        data.ClearFlags = camera.ClearFlags;
        data.BackgroundColor = camera.BackgroundColor;
        data.CullingMask = camera.CullingMask;
        FillEnvironment(data);
        // Planes come from the camera's own projection rather than the GL form stored in Data.
        // They remain in _planes for Build, which is why Build must get the same camera as the
        // preceding Setup.
        GeometryUtility.CalculateFrustumPlanes(view * camera.ProjectionMatrix, _planes);
    }

    /// <summary>Fills <see cref="Data"/> for drawing outside a camera (blits, command buffers run directly).</summary>
    public void SetupWithoutCamera(in RenderTargetSetup target)
    {
        // NearClip, FarClip and BackgroundColor are not written here and keep the values of the
        // last camera. The null Camera makes AddCommandDraw use light set 0.
        var data = Data;
        data.Camera = null;
        data.Name = string.Empty;
        data.View = Matrix4x4.Identity;
        data.Projection = Matrix4x4.Identity;
        data.ViewProjection = Matrix4x4.Identity;
        data.Position = Vector3.Zero;
        data.Target = target;
        data.ClearFlags = CameraClearFlags.Nothing;
        data.CullingMask = 0;
        FillEnvironment(data);
    }

    /// <summary>Culls, sorts and batches the context's renderers for the camera of the last <see cref="Setup"/>.</summary>
    public void Build(Camera camera)
    {
        Opaque.Clear();
        Transparent.Clear();
        _stateIds.Clear();
        _count = 0;
        VisibleRenderers = 0;
        // Must precede the renderer loop, because AddItem puts the layer's light set into the
        // batch key. It appends to the lights in Data, so a Setup has to come before each Build to
        // empty them.
        BuildLightSets(camera.CullingMask);

        var renderers = _context.Rendering.RendererList;
        // The third column of a row-vector view matrix is the view z axis in world space.
        // Distances are measured along that axis from bounds centres, not as straight lines to the
        // camera, so objects on a plane parallel to the screen tie.
        var forward = Vector3.Normalize(new Vector3(Data.View.M13, Data.View.M23, Data.View.M33));
        var position = Data.Position;
        var replacement = camera.ReplacementShader;
        var replacementTag = camera.ReplacementTag;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var layer = renderer.SceneObject.Layer;
            if (!camera.DrawsLayer(layer) || renderer.MaterialCount == 0)
            {
                continue;
            }

            var bounds = renderer.Bounds;
            if (!GeometryUtility.TestPlanesAABB(_planes, bounds))
            {
                continue;
            }

            // Camera-facing renderers build their mesh now, after culling by their own bounds.
            renderer.PrepareForCamera(camera);
            // Read after PrepareForCamera, since that call may have just built the mesh.
            var mesh = renderer.RenderMesh;
            if (mesh is null || mesh.VertexCount == 0)
            {
                continue;
            }

            // This class sets the flag but does not clear it.
            renderer.IsVisible = true;
            VisibleRenderers++;
            var distance = Vector3.Dot(bounds.Center - position, forward);
            var matrix = renderer.DrawMatrix;
            // An index without a lightmap entry falls back to NoLightmap, so such a renderer gets
            // no lightmap keywords and can share a batch with unlightmapped ones.
            var lightmap = _context.LightmapSettings.Get(renderer.LightmapIndex) is not null ? renderer.LightmapIndex : Renderer.NoLightmap;
            // Surplus on either side is ignored: a mesh with three submeshes and two materials
            // draws submeshes 0 and 1.
            var subMeshes = Math.Min(mesh.SubMeshCount, renderer.MaterialCount);
            for (var s = 0; s < subMeshes; s++)
            {
                var material = renderer.GetSharedMaterial(s);
                if (material is null || material.IsDestroyed || material.Shader is not { IsDestroyed: false } own)
                {
                    continue;
                }

                if (replacement is null)
                {
                    var passes = own.Passes;
                    for (var p = 0; p < passes.Count; p++)
                    {
                        if (passes[p].DrawsInCameras)
                        {
                            AddItem(renderer, mesh, s, material, passes[p], matrix, distance, lightmap, layer);
                        }
                    }
                }
                else
                {
                    // With a replacement tag, the material's own shader supplies the value and
                    // only replacement passes carrying the same value draw. A shader without a
                    // value draws nothing, while an empty tag name lets all replacement passes
                    // through. The material still supplies properties, keywords and queue.
                    var value = replacementTag.Length == 0 ? string.Empty : own.GetTag(replacementTag);
                    var passes = replacement.Passes;
                    for (var p = 0; p < passes.Count; p++)
                    {
                        if (replacementTag.Length == 0 || (value.Length > 0 && passes[p].GetTag(replacementTag) == value))
                        {
                            AddItem(renderer, mesh, s, material, passes[p], matrix, distance, lightmap, layer);
                        }
                    }
                }
            }
        }

        // The order matters: SortOpaque grows _keys and _order for all items, and SortTransparent
        // relies on that without growing them itself.
        SortOpaque();
        SortTransparent();
    }

    /// <summary>Adds one draw of <paramref name="mesh"/> outside the culled lists (command buffers).</summary>
    public void AddCommandDraw(DrawList list, Renderer? renderer, Mesh mesh, int subMesh, Material material, int passIndex, in Matrix4x4 matrix, ShaderPropertySheet? block)
    {
        // The unsigned comparison rejects a negative submesh too, since -1 becomes the largest
        // uint. Such draws are dropped silently.
        if (material.Shader is not { IsDestroyed: false } shader || (uint)subMesh >= (uint)mesh.SubMeshCount)
        {
            return;
        }

        var lightmap = renderer is not null && _context.LightmapSettings.Get(renderer.LightmapIndex) is not null ? renderer.LightmapIndex : Renderer.NoLightmap;
        var layer = renderer?.SceneObject.Layer ?? 0;
        // Layer sets are valid only once Build has added sets for a camera; before that, or
        // without a camera, the draw uses index 0.
        var set = Data.LightSetCount > 0 && Data.Camera is not null ? _layerLightSet[layer] : 0;
        for (var p = 0; p < shader.PassCount; p++)
        {
            var pass = shader.Passes[p];
            // A non-negative passIndex picks exactly that pass, even one that does not draw in
            // cameras, and an index past the last pass draws nothing. A negative one draws each
            // pass meant for cameras.
            if (passIndex >= 0 ? p != passIndex : !pass.DrawsInCameras)
            {
                continue;
            }

            var mask = KeywordMask(material, shader) | EngineKeywords(shader, lightmap);
            var instanced = pass.SupportsInstancing && material.EnableInstancing;
            // Each pass gets its own batch of one instance. FirstInstance is read before
            // AddInstance raises the count, so it points at the instance added next. A given block
            // replaces the renderer's property block as a whole; the two are not merged.
            list.AddBatch(new DrawBatch
            {
                Mesh = mesh,
                SubMesh = subMesh,
                Material = material,
                Pass = pass,
                KeywordMask = mask,
                Instanced = instanced,
                State = pass.State.Resolve(material.Properties),
                Queue = material.RenderQueue,
                Properties = block ?? renderer?.PropertyBlock?.Properties,
                InternalProperties = renderer?.InternalBlock?.Properties,
                LightmapIndex = lightmap,
                LightSet = set,
                FirstInstance = list.InstanceCount,
                InstanceCount = 1,
                Renderer = renderer,
            });
            ref var instance = ref list.AddInstance(renderer);
            instance.ObjectToWorld = matrix;
            // Without a renderer, scale 1 and offset 0 leave lightmap coordinates unchanged.
            instance.LightmapScaleOffset = renderer?.LightmapScaleOffset ?? new Vector4(1f, 1f, 0f, 0f);
        }
    }

    /// <summary>The variant bits of a material's and the global keywords that <paramref name="shader"/> declares.</summary>
    public ulong KeywordMask(Material material, Shader shader)
    {
        var globals = _context.ShaderGlobals;
        // The material caches one mask, valid while the shader and both keyword versions match. A
        // material drawn alternately with its own and a replacement shader recomputes at each
        // switch. Anything that changes keywords must raise the matching version, or a stale
        // variant is used.
        if (ReferenceEquals(material.CachedMaskShader, shader) && material.CachedMaskMaterialVersion == material.KeywordVersion &&
            material.CachedMaskGlobalVersion == globals.KeywordVersion)
        {
            return material.CachedKeywordMask;
        }

        ulong mask = 0;
        var keywords = shader.Keywords;
        for (var i = 0; i < keywords.Count; i++)
        {
            if (material.IsKeywordEnabled(keywords[i]) || globals.IsKeywordEnabled(keywords[i]))
            {
                // Bit i stands for the shader's keyword i: with three keywords and the first and
                // third enabled, the mask is 5. The shift count wraps at 64, so bits stay distinct
                // only for up to 64 keywords.
                mask |= 1UL << i;
            }
        }

        material.CachedMaskShader = shader;
        material.CachedMaskMaterialVersion = material.KeywordVersion;
        material.CachedMaskGlobalVersion = globals.KeywordVersion;
        material.CachedKeywordMask = mask;
        return mask;
    }

    /// <summary>The keywords the engine sets itself: fog by mode, lightmaps.</summary>
    public ulong EngineKeywords(Shader shader, int lightmapIndex)
    {
        // A null Fog, meaning fog is off, falls to the default arm and adds no bit.
        ulong mask = Data.Fog switch
        {
            FogMode.Linear => shader.FogLinearBit,
            FogMode.Exponential => shader.FogExpBit,
            FogMode.ExponentialSquared => shader.FogExp2Bit,
            _ => 0UL,
        };

        if (lightmapIndex >= 0)
        {
            mask |= shader.LightmapBit;
            var lightmaps = _context.LightmapSettings;
            // The directional variant needs both the mode and a direction texture for this very
            // index, so lightmaps without one use the plain lightmap variant.
            if (lightmaps.LightmapsMode == LightmapsMode.CombinedDirectional && lightmaps.Get(lightmapIndex)?.LightmapDir is not null)
            {
                mask |= shader.DirLightmapBit;
            }
        }

        return mask;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            // Doubling keeps repeated growth rare: a full array of 256 asked for 257 becomes 512.
            // Resize swaps in a new array, so a ref taken into the old one must not be used
            // afterwards.
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    /// <summary>
    /// Shared by both setups. Besides the environment values it empties the lights and layer sets,
    /// so nothing from the previous camera leaks into this one.
    /// </summary>
    private void FillEnvironment(CameraRenderData data)
    {
        var settings = _context.RenderSettings;
        var t = (float)_context.Time.GameTimeAsDouble;
        data.Time = new Vector4(t / 20f, t, t * 2f, t * 3f);
        data.Lightmaps = _context.LightmapSettings;
        switch (settings.AmbientMode)
        {
            case AmbientMode.Flat:
                var flat = settings.AmbientLight.ToVector4();
                data.AmbientSky = data.AmbientEquator = data.AmbientGround = flat;
                break;
            case AmbientMode.Skybox:
                var scale = settings.AmbientIntensity;
                data.AmbientSky = settings.AmbientSkyColor.ToVector4() * scale;
                data.AmbientEquator = settings.AmbientEquatorColor.ToVector4() * scale;
                data.AmbientGround = settings.AmbientGroundColor.ToVector4() * scale;
                break;
            default:
                data.AmbientSky = settings.AmbientSkyColor.ToVector4();
                data.AmbientEquator = settings.AmbientEquatorColor.ToVector4();
                data.AmbientGround = settings.AmbientGroundColor.ToVector4();
                break;
        }

        data.FogColor = settings.FogColor.ToVector4();
        data.Fog = settings.Fog ? settings.FogMode : null;
        var density = settings.FogDensity;
        var range = settings.FogEndDistance - settings.FogStartDistance;
        // A start and end that nearly coincide would divide by zero, so the linear terms become 0
        // instead. With start 100 and end 300 the inverse is 0.005, giving z = -0.005 and w = 1.5;
        // distance * z + w is then 1 at 100 and 0 at 300.
        var inverseRange = MathF.Abs(range) > 1e-6f ? 1f / range : 0f;
        data.FogParams = new Vector4(density / MathF.Sqrt(MathF.Log(2f)), density / MathF.Log(2f), -inverseRange, settings.FogEndDistance * inverseRange);
        data.ClearLights();
        _layerLightSet.AsSpan().Clear();
    }

    private void BuildLightSets(int cullingMask)
    {
        var data = Data;
        var lights = _context.Rendering.LightList;
        // Lights are taken in list order, not by brightness, and those beyond the 64th usable one
        // are ignored. Skipped lights do not use up a slot.
        for (var i = 0; i < lights.Count && data.LightCount < MaxFrameLights; i++)
        {
            var light = lights[i];
            if (light.Intensity <= 0f || light.CullingMask == 0 || light.Type is LightType.Area or LightType.Disc)
            {
                continue;
            }

            data.AddLight(ToData(light));
        }

        // Set 0 is the empty set, for layers no light reaches.
        data.AddLightSet(new LightSet { MainLight = -1 });
        // A negative quality setting counts as zero, and the shader's own maximum caps a high one.
        var maxAdditional = Math.Min(ShaderPrelude.MaxAdditionalLights, Math.Max(0, _context.QualitySettings.PixelLightCount));
        for (var layer = 0; layer < 32; layer++)
        {
            if ((cullingMask & (1 << layer)) == 0)
            {
                continue;
            }

            ulong members = 0;
            var frameLights = data.Lights;
            for (var i = 0; i < frameLights.Length; i++)
            {
                if (frameLights[i].Source!.LightsLayer(layer))
                {
                    // Bit i is the light's index in Data.Lights, which is why MaxFrameLights
                    // cannot exceed 64. Two layers both lit by lights 0 and 2 get the mask 5 and
                    // so share one set.
                    members |= 1UL << i;
                }
            }

            _layerLightSet[layer] = FindOrAddSet(members, maxAdditional);
        }
    }

    private int FindOrAddSet(ulong members, int maxAdditional)
    {
        var data = Data;
        var sets = data.LightSets;
        for (var i = 0; i < sets.Length; i++)
        {
            // An empty mask matches set 0, which was added first, so unlit layers create no set of
            // their own.
            if (sets[i].Members == members)
            {
                return i;
            }
        }

        var lights = data.Lights;
        var main = -1;
        var mainBrightness = -1f;
        _candidates.Clear();
        for (var i = 0; i < lights.Length; i++)
        {
            if ((members & (1UL << i)) == 0)
            {
                continue;
            }

            // W is 0 for directional lights, so only those can be the main light. Starting from -1
            // lets even a black one qualify, and the strict comparison keeps the earlier of two
            // equally bright lights.
            if (lights[i].Position.W == 0f && Brightness(lights[i]) > mainBrightness)
            {
                main = i;
                mainBrightness = Brightness(lights[i]);
            }
        }

        for (var i = 0; i < lights.Length; i++)
        {
            // Directional lights that lost the main role compete here with point and spot lights.
            if ((members & (1UL << i)) != 0 && i != main)
            {
                _candidates.Add(i);
            }
        }

        // The brightest of the rest light per pixel beside the main one.
        _candidates.Sort(_brighterFirst);
        var first = data.LightIndexCount;
        // Lights past the limit are left out of the index list, though their bits stay in Members,
        // which must hold the full mask for later lookups to match. The chosen indices lie
        // contiguously from FirstAdditional.
        var count = Math.Min(maxAdditional, _candidates.Count);
        for (var i = 0; i < count; i++)
        {
            data.AddLightIndex(_candidates[i]);
        }

        return data.AddLightSet(new LightSet { MainLight = main, FirstAdditional = first, AdditionalCount = count, Members = members });
    }

    /// <summary>
    /// Weighted luma, in which green counts most: pure red at 1 gives 0.299, while white at 1 gives
    /// 1.
    /// </summary>
    private static float Brightness(in LightData light) => (light.Color.X * 0.299f) + (light.Color.Y * 0.587f) + (light.Color.Z * 0.114f);

    private static LightData ToData(Light light)
    {
        var t = light.Transform;
        var forward = t.Forward;
        var data = new LightData { Color = light.FinalColor, Source = light, SpotDirection = new Vector4(forward, 0f) };
        if (light.Type == LightType.Directional)
        {
            // For a directional light this is the direction towards the light, and W = 0 marks it
            // as such. Attenuation keeps its zero default.
            data.Position = new Vector4(-forward, 0f);
            return data;
        }

        data.Position = new Vector4(t.Position, 1f);
        var range = MathF.Max(light.Range, 1e-4f);
        // X is the inverse squared range, 0.01 for a range of 10; the floor on range avoids
        // dividing by zero. W stays 0 for lights that are not spots.
        var attenuation = new Vector4(1f / (range * range), -1f, 1f, 0f);
        if (light.Type == LightType.Spot)
        {
            var outer = MathF.Cos(light.SpotAngle * 0.5f * Mathx.Deg2Rad);
            var inner = MathF.Cos(MathF.Min(light.InnerSpotAngle, light.SpotAngle) * 0.5f * Mathx.Deg2Rad);
            // Y is the cosine of half the outer angle and Z the inverse width of the falloff
            // between the cones. Angles of 60 outer and 30 inner give 0.866 and 1 / (0.966 -
            // 0.866), about 10. The inner angle is capped at the outer, and equal angles give
            // 10000 rather than a division by zero.
            attenuation = new Vector4(attenuation.X, outer, 1f / MathF.Max(inner - outer, 1e-4f), 1f);
        }

        data.Attenuation = attenuation;
        return data;
    }

    private void AddItem(Renderer renderer, Mesh mesh, int subMesh, Material material, ShaderPass pass, in Matrix4x4 matrix, float distance, int lightmap, int layer)
    {
        // Taken from the pass, not the material, so under a replacement shader the keyword bits
        // are those of the shader that really draws.
        var shader = pass.Shader;
        var mask = KeywordMask(material, shader) | EngineKeywords(shader, lightmap);
        var block = renderer.PropertyBlock?.Properties;
        var internalBlock = renderer.InternalBlock?.Properties;
        var instanced = pass.SupportsInstancing && material.EnableInstancing && _context.RenderBackend.Capabilities.SupportsInstancing;
        var lightSet = _layerLightSet[layer];
        // Whatever must be the same for draws to share a batch belongs in this key. Render state
        // and queue are absent because they derive from the pass and material, which are in it.
        var key = new BatchKey(mesh, subMesh, material, pass, mask, instanced, lightmap, lightSet, block, internalBlock);
        if (!_stateIds.TryGetValue(key, out var stateId))
        {
            stateId = _stateIds.Count;
            _stateIds.Add(key, stateId);
        }

        // Growing has to come before the ref below is taken, as it may replace the array.
        Grow(ref _items, _count + 1);
        ref var item = ref _items[_count++];
        item.Renderer = renderer;
        item.Mesh = mesh;
        item.SubMesh = subMesh;
        item.Material = material;
        item.Pass = pass;
        item.Mask = mask;
        item.Instanced = instanced;
        item.State = pass.State.Resolve(material.Properties);
        item.Queue = material.RenderQueue;
        item.LightmapIndex = lightmap;
        item.LightmapScaleOffset = renderer.LightmapScaleOffset;
        item.LightSet = lightSet;
        item.Block = block;
        item.Internal = internalBlock;
        item.Distance = distance;
        item.SortingOrder = renderer.SortingOrder;
        item.StateId = stateId;
        item.Matrix = matrix;
    }

    private void SortOpaque()
    {
        var n = 0;
        Grow(ref _keys, _count);
        Grow(ref _order, _count);
        for (var i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            if (!RenderQueue.IsOpaque(item.Queue))
            {
                continue;
            }

            // From the top: queue, 19 bits of state id, 32 bits of distance. Sorting thus puts
            // equal states of a queue side by side, nearest first. The queue has 13 bits, so
            // values must stay below 8192 to order properly.
            _keys[n] = ((ulong)item.Queue << 51) | ((ulong)(item.StateId & 0x7FFFF) << 32) | DistanceBits(item.Distance);
            _order[n++] = i;
        }

        if (n == 0)
        {
            return;
        }

        Array.Sort(_keys, _order, 0, n);

        // Runs of one state become groups; groups go nearest first, each keeping its instances front to back.
        var groups = 0;
        for (var i = 0; i < n;)
        {
            var j = i + 1;
            while (j < n && (_keys[j] >> 32) == (_keys[i] >> 32))
            {
                j++;
            }

            Grow(ref _groupKeys, groups + 1);
            Grow(ref _groupOrder, groups + 1);
            Grow(ref _groupStart, groups + 1);
            Grow(ref _groupLength, groups + 1);
            ref var first = ref _items[_order[i]];
            // After the sort the first item of a run is its nearest, so it stands for the group.
            // If state A has instances at 2 and 50 and state B one at 10, A is emitted whole
            // before B.
            _groupKeys[groups] = ((ulong)first.Queue << 32) | DistanceBits(first.Distance);
            _groupOrder[groups] = groups;
            _groupStart[groups] = i;
            _groupLength[groups] = j - i;
            groups++;
            i = j;
        }

        Array.Sort(_groupKeys, _groupOrder, 0, groups);
        for (var g = 0; g < groups; g++)
        {
            var group = _groupOrder[g];
            EmitBatch(Opaque, _groupStart[group], _groupLength[group]);
        }
    }

    private void SortTransparent()
    {
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            // Opaque items already emitted were reset by EmitBatch and have queue 0 by now, so
            // skipping them relies on IsOpaque accepting 0.
            if (RenderQueue.IsOpaque(item.Queue))
            {
                continue;
            }

            var order = (ulong)Math.Clamp(item.SortingOrder + SortingOrderBias, 0, 0xFFFF);
            // Queue, then sorting order, then inverted distance bits so that far comes first: 10
            // is 0x41200000 and inverts to 0xBEDFFFFF, below the 0xBF5FFFFF of 5.
            _keys[n] = ((ulong)item.Queue << 48) | (order << 32) | (~DistanceBits(item.Distance) & 0xFFFFFFFFUL);
            _order[n++] = i;
        }

        if (n == 0)
        {
            return;
        }

        Array.Sort(_keys, _order, 0, n);
        for (var i = 0; i < n;)
        {
            var j = i + 1;
            var state = _items[_order[i]].StateId;
            // Only neighbours in the sorted order merge, since joining draws across a different
            // state would break the back-to-front order. States A, A, B, A therefore give three
            // batches.
            while (j < n && _items[_order[j]].StateId == state)
            {
                j++;
            }

            EmitBatch(Transparent, i, j - i);
            i = j;
        }
    }

    private void EmitBatch(DrawList list, int start, int length)
    {
        ref var first = ref _items[_order[start]];
        // The batch is built before the loop below, which resets the first item and raises
        // InstanceCount. A run longer than one yields a single batch even when Instanced is false.
        list.AddBatch(new DrawBatch
        {
            Mesh = first.Mesh,
            SubMesh = first.SubMesh,
            Material = first.Material,
            Pass = first.Pass,
            KeywordMask = first.Mask,
            Instanced = first.Instanced,
            State = first.State,
            Queue = first.Queue,
            Properties = first.Block,
            InternalProperties = first.Internal,
            LightmapIndex = first.LightmapIndex,
            LightSet = first.LightSet,
            FirstInstance = list.InstanceCount,
            InstanceCount = length,
            Renderer = first.Renderer,
        });

        for (var k = 0; k < length; k++)
        {
            ref var item = ref _items[_order[start + k]];
            ref var instance = ref list.AddInstance(item.Renderer);
            instance.ObjectToWorld = item.Matrix;
            instance.LightmapScaleOffset = item.LightmapScaleOffset;
            // Drops the references, so the reused array does not keep destroyed meshes, materials
            // or renderers alive until the next camera.
            item = default;
        }
    }

    // Distances behind the camera sort as zero; the bits of a non-negative float order like the float.
    private static ulong DistanceBits(float distance) => BitConverter.SingleToUInt32Bits(MathF.Max(0f, distance));

    /// <summary>
    /// A snapshot of one draw, taken in AddItem so that sorting and emitting need not query the
    /// renderer again.
    /// </summary>
    private struct Item
    {
        public Renderer Renderer;
        public Mesh Mesh;
        public int SubMesh;
        public Material Material;
        public ShaderPass Pass;
        public ulong Mask;
        public bool Instanced;
        public RenderState State;
        public int Queue;
        public int LightmapIndex;
        public Vector4 LightmapScaleOffset;
        public int LightSet;
        public ShaderPropertySheet? Block;
        public ShaderPropertySheet? Internal;
        public float Distance;
        public int SortingOrder;
        public int StateId;
        public Matrix4x4 Matrix;
    }
}

/*
 * Turns a SceneInfo record into a JSON document held in memory. Write sets up the stream and the
 * JSON writer, then WriteScene walks the record from top to bottom and hands meshes, lights,
 * colours, vectors and rotations to helpers that write one complete JSON value each. Floats go
 * through Number, whose exception ends the walk, so a caller gets a whole document or none. The
 * order of the calls is the order in the file, and most keys come from nameof, so renaming a
 * record field also renames its key.
 */
using System.Numerics;
using System.Text.Json;
using Waystone.Client.Render;
using Waystone.Engine.Mathematics;

namespace Waystone.Client.World;

// Writing: every record field in order, floats in their shortest exact form, so a written record reads back equal.
public static partial class SceneInfoJson
{
    /// <summary>
    /// Spelled out because these keys differ from Center and Extents, the property names Mesh reads
    /// the values from; nameof could not supply them.
    /// </summary>
    public const string BoundsCenterKey = "m_Center";
    public const string BoundsExtentsKey = "m_Extents";

    /// <summary>The record as the description file's text (UTF-8, no byte-order mark).</summary>
    /// <exception cref="ArgumentException">A number is not finite: the file format has no such value.</exception>
    public static byte[] Write(SceneInfo info, bool indented = false)
    {
        // Checked ahead of the try block, since the catch below reads info.sceneName.
        ArgumentNullException.ThrowIfNull(info);
        using var stream = new MemoryStream();
        // With validation on, a misplaced name or an unbalanced object or array raises
        // InvalidOperationException, which the catch below lets through unwrapped.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented, SkipValidation = false }))
        {
            try
            {
                WriteScene(w, info);
            }
            catch (ArgumentException ex)
            {
                // Number knows only the key, so the scene is added here: a bad density in scene
                // 1001 reads "scene 1001: fogDensity is NaN; ...". The first exception stays as
                // the inner one.
                throw new ArgumentException($"scene {info.sceneName}: {ex.Message}", nameof(info), ex);
            }
        }

        // Must come after the writer's using block: the writer buffers, and disposing it flushes
        // the last bytes into the stream.
        return stream.ToArray();
    }

    /// <summary>
    /// Null is handled by kind: a null string becomes JSON null, a null array becomes an empty
    /// array, and a missing light, probe or probe group becomes an explicit null, so its key is
    /// still present.
    /// </summary>
    private static void WriteScene(Utf8JsonWriter w, SceneInfo info)
    {
        w.WriteStartObject();
        w.WriteString(nameof(SceneInfo.sceneName), info.sceneName);
        w.WriteBoolean(nameof(SceneInfo.fogEnable), info.fogEnable);
        Colour(w, nameof(SceneInfo.fogColor), info.fogColor);
        // Written as the plain integer, so a value outside the FogMode enum is kept; SetFog checks
        // it only when the scene applies its fog.
        w.WriteNumber(nameof(SceneInfo.fogMode), info.fogMode);
        Number(w, nameof(SceneInfo.fogStartDistance), info.fogStartDistance);
        Number(w, nameof(SceneInfo.fogEndDistance), info.fogEndDistance);
        Number(w, nameof(SceneInfo.fogDensity), info.fogDensity);
        w.WriteNumber(nameof(SceneInfo.ambientMode), info.ambientMode);
        Colour(w, nameof(SceneInfo.ambientLight), info.ambientLight);
        Number(w, nameof(SceneInfo.ambientIntensity), info.ambientIntensity);
        Colour(w, nameof(SceneInfo.ambientGroundColor), info.ambientGroundColor);
        Colour(w, nameof(SceneInfo.ambientEquatorColor), info.ambientEquatorColor);
        Colour(w, nameof(SceneInfo.ambientSkyColor), info.ambientSkyColor);
        w.WriteBoolean(nameof(SceneInfo.playerLightEanble), info.playerLightEanble);
        Light(w, nameof(SceneInfo.sunLight), info.sunLight);
        Light(w, nameof(SceneInfo.characterlight), info.characterlight);
        w.WriteStartArray(nameof(SceneInfo.bakedlight));
        foreach (var light in info.bakedlight ?? [])
        {
            // Array elements have no key, hence the null name; a null light is written as null and
            // keeps its place.
            Light(w, null, light);
        }

        w.WriteEndArray();
        w.WriteString(nameof(SceneInfo.effectSceneABPath), info.effectSceneABPath);
        w.WriteString(nameof(SceneInfo.sceneABPath), info.sceneABPath);
        w.WriteString(nameof(SceneInfo.groundTemplatePath), info.groundTemplatePath);
        w.WriteString(nameof(SceneInfo.modelMeshABPath), info.modelMeshABPath);
        w.WriteString(nameof(SceneInfo.sunTemplatePath), info.sunTemplatePath);
        w.WriteString(nameof(SceneInfo.cubeMapName), info.cubeMapName);
        Number(w, nameof(SceneInfo.reflectionIntensity), info.reflectionIntensity);
        w.WriteStartArray(nameof(SceneInfo.lightDataInfos));
        // Position matters: LightmapsLoaded builds lightmap i from entry i, and renderers refer to
        // lightmaps by index. A null entry is therefore written as an object with an empty name
        // list, not skipped: in [A, null, B], B stays at index 2.
        foreach (var lightmap in info.lightDataInfos ?? [])
        {
            w.WriteStartObject();
            w.WriteStartArray(nameof(LightDataInfo.t));
            foreach (var name in lightmap?.t ?? [])
            {
                // An empty string holds the place of a null name, so the names after it keep their
                // index. LightmapsLoaded loads no texture for an empty name.
                w.WriteStringValue(name ?? string.Empty);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteStartArray(nameof(SceneInfo.grouds));
        foreach (var ground in info.grouds ?? [])
        {
            w.WriteStartObject();
            w.WriteNumber(nameof(LightDataGroundInfo.childIndex), ground.childIndex);
            w.WriteNumber(nameof(LightDataGroundInfo.lightmapIndex), ground.lightmapIndex);
            Vector(w, nameof(LightDataGroundInfo.lightmapScaleOffset), ground.lightmapScaleOffset);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteStartArray(nameof(SceneInfo.meshs));
        foreach (var mesh in info.meshs ?? [])
        {
            Mesh(w, mesh);
        }

        w.WriteEndArray();
        if (info.reflectionProbe is { } probe)
        {
            w.WriteStartObject(nameof(SceneInfo.reflectionProbe));
            w.WriteNumber(nameof(SceneReflectionProbe.type), probe.type);
            Number(w, nameof(SceneReflectionProbe.Intensity), probe.Intensity);
            w.WriteNumber(nameof(SceneReflectionProbe.importance), probe.importance);
            Vector(w, nameof(SceneReflectionProbe.boxSize), probe.boxSize);
            Vector(w, nameof(SceneReflectionProbe.boxOffset), probe.boxOffset);
            Vector(w, nameof(SceneReflectionProbe.pos), probe.pos);
            Rotation(w, nameof(SceneReflectionProbe.r), probe.r);
            w.WriteEndObject();
        }
        else
        {
            w.WriteNull(nameof(SceneInfo.reflectionProbe));
        }

        // Null and an empty group differ when the scene opens: for null, ApplyLightProbes leaves
        // the shared probe object as it is, while a group without positions switches that object
        // off.
        if (info.lightProbeGroup is { } group)
        {
            w.WriteStartObject(nameof(SceneInfo.lightProbeGroup));
            w.WriteBoolean(nameof(SceneLightProbeGroup.dering), group.dering);
            w.WriteStartArray(nameof(SceneLightProbeGroup.probePositions));
            foreach (var position in group.probePositions ?? [])
            {
                Vector(w, null, position);
            }

            w.WriteEndArray();
            Vector(w, nameof(SceneLightProbeGroup.pos), group.pos);
            Rotation(w, nameof(SceneLightProbeGroup.r), group.r);
            w.WriteEndObject();
        }
        else
        {
            w.WriteNull(nameof(SceneInfo.lightProbeGroup));
        }

        w.WriteEndObject();
    }

    private static void Mesh(Utf8JsonWriter w, LightDataMeshInfo mesh)
    {
        w.WriteStartObject();
        w.WriteString(nameof(LightDataMeshInfo.meshInfoName), mesh.meshInfoName);
        w.WriteString(nameof(LightDataMeshInfo.tagMesh), mesh.tagMesh);
        Vector(w, nameof(LightDataMeshInfo.pos), mesh.pos);
        Rotation(w, nameof(LightDataMeshInfo.q), mesh.q);
        Vector(w, nameof(LightDataMeshInfo.s), mesh.s);
        // An index into the loaded mesh list, not this record's place in meshs. Streaming
        // identifies a record by that place, so the array order has to be kept as well.
        w.WriteNumber(nameof(LightDataMeshInfo.meshIndex), mesh.meshIndex);
        w.WriteBoolean(nameof(LightDataMeshInfo.isStatic), mesh.isStatic);
        w.WriteStartArray(nameof(LightDataMeshInfo.materials));
        // One index per material slot, in slot order; MaterialPaths turns them into paths when the
        // mesh is shown. Indexes are not range-checked here.
        foreach (var material in mesh.materials ?? [])
        {
            w.WriteNumberValue(material);
        }

        w.WriteEndArray();
        // Show uses this as a single layer number, not as a set of bits, and only for static
        // meshes. It is written unchanged even when out of range.
        w.WriteNumber(nameof(LightDataMeshInfo.layerMask), mesh.layerMask);
        w.WriteNumber(nameof(LightDataMeshInfo.lightmapIndex), mesh.lightmapIndex);
        Vector(w, nameof(LightDataMeshInfo.lightmapScaleOffset), mesh.lightmapScaleOffset);
        w.WriteStartObject(nameof(LightDataMeshInfo.bounds));
        Vector(w, BoundsCenterKey, mesh.bounds.Center);
        Vector(w, BoundsExtentsKey, mesh.bounds.Extents);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// A null name means an array element, otherwise the light is a named member of the surrounding
    /// object. The null case needs the same split, because JSON requires a key inside an object and
    /// forbids one inside an array.
    /// </summary>
    private static void Light(Utf8JsonWriter w, string? name, SceneLight? light)
    {
        if (light is null)
        {
            if (name is null)
            {
                w.WriteNullValue();
            }
            else
            {
                w.WriteNull(name);
            }

            return;
        }

        Start(w, name);
        w.WriteNumber(nameof(SceneLight.type), light.type);
        Vector(w, nameof(SceneLight.pos), light.pos);
        Rotation(w, nameof(SceneLight.r), light.r);
        Colour(w, nameof(SceneLight.Color), light.Color);
        Number(w, nameof(SceneLight.Range), light.Range);
        Number(w, nameof(SceneLight.SpotAngle), light.SpotAngle);
        Number(w, nameof(SceneLight.Intensity), light.Intensity);
        Number(w, nameof(SceneLight.bounceIntensity), light.bounceIntensity);
        w.WriteNumber(nameof(SceneLight.renderMode), light.renderMode);
        w.WriteNumber(nameof(SceneLight.shadows), light.shadows);
        Number(w, nameof(SceneLight.shadowBias), light.shadowBias);
        Number(w, nameof(SceneLight.shadowNormalBias), light.shadowNormalBias);
        Number(w, nameof(SceneLight.shadowNearPlane), light.shadowNearPlane);
        Number(w, nameof(SceneLight.shadowStrength), light.shadowStrength);
        w.WriteNumber(nameof(SceneLight.layerMask), light.layerMask);
        w.WriteEndObject();
    }

    /// <summary>
    /// Opens an object in either position; the caller writes the members and the closing brace.
    /// </summary>
    private static void Start(Utf8JsonWriter w, string? name)
    {
        if (name is null)
        {
            w.WriteStartObject();
        }
        else
        {
            w.WriteStartObject(name);
        }
    }

    /// <summary>
    /// The message holds only the innermost key, so a bad vector component is reported as "x",
    /// without the vector's name.
    /// </summary>
    private static void Number(Utf8JsonWriter w, string name, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentException($"{name} is {value}; only finite numbers can be written");
        }

        // Passed on as a float: widened to double, 0.1f would come out as 0.10000000149011612
        // instead of 0.1.
        w.WriteNumber(name, value);
    }

    private static void Colour(Utf8JsonWriter w, string name, Color c)
    {
        w.WriteStartObject(name);
        Number(w, "r", c.R);
        Number(w, "g", c.G);
        Number(w, "b", c.B);
        Number(w, "a", c.A);
        w.WriteEndObject();
    }

    /// <summary>
    /// The name may be null because probe positions are unnamed array elements; the four-component
    /// overload serves named members only.
    /// </summary>
    private static void Vector(Utf8JsonWriter w, string? name, Vector3 v)
    {
        Start(w, name);
        Number(w, "x", v.X);
        Number(w, "y", v.Y);
        Number(w, "z", v.Z);
        w.WriteEndObject();
    }

    private static void Vector(Utf8JsonWriter w, string name, Vector4 v)
    {
        w.WriteStartObject(name);
        Number(w, "x", v.X);
        Number(w, "y", v.Y);
        Number(w, "z", v.Z);
        Number(w, "w", v.W);
        w.WriteEndObject();
    }

    /// <summary>
    /// The raw components are stored, neither normalised nor converted to angles; the identity
    /// rotation is x 0, y 0, z 0, w 1.
    /// </summary>
    private static void Rotation(Utf8JsonWriter w, string name, Quaternion q) => Vector(w, name, new Vector4(q.X, q.Y, q.Z, q.W));
}

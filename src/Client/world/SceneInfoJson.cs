/*
 * Turns the UTF-8 bytes of a scene description into a SceneInfo in one forward pass, without
 * building a document tree. Read checks the size, drops a byte-order mark and hands the root
 * object to ReadScene, which passes each nested value to the reader for its type. The object
 * readers share one loop: NextKey, Push, Advance, read or skip the value, Pop. The JSON reader
 * travels by ref and one mutable Path travels beside it, so position and key path must move in
 * step. Faults found on the way leave Read as SceneInfoFormatException, which SceneInfoLoader logs
 * before it returns null.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Waystone.Client.Render;
using Waystone.Engine.Mathematics;

namespace Waystone.Client.World;

/// <summary>
/// The scene description file's text: one JSON object whose keys are the record's field names, colours as
/// {"r","g","b","a"}, vectors as {"x","y","z"} (and "w"), boxes as {"m_Center","m_Extents"}, enumerations as
/// integers. Unknown keys are ignored, missing keys and nulls keep the defaults. The file comes with downloaded
/// content, so sizes are bounded and every value is checked for its kind; a fault names its key path.
/// </summary>
public static partial class SceneInfoJson
{
    /// <summary>Larger than any scene a player walks through (8,000 meshes take about 3 MB).</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>The longest array read (meshes, lightmaps, probe positions).</summary>
    public const int MaxArrayLength = 1_000_000;

    /// <summary>The record nests four levels; anything much deeper is not a scene description.</summary>
    public const int MaxDepth = 16;

    /// <summary>
    /// A delegate of its own is needed because Func cannot take a ref parameter, and the reader is
    /// a ref struct that must be passed by ref for its progress to reach the caller.
    /// </summary>
    private delegate T ItemReader<T>(ref Utf8JsonReader r, Path path);

    /// <summary>Reads a record from UTF-8 JSON (a byte-order mark is allowed).</summary>
    /// <exception cref="SceneInfoFormatException">The text is not a scene description, with the key path of the fault.</exception>
    public static SceneInfo Read(ReadOnlySpan<byte> utf8)
    {
        // Checked before any parsing, so an oversized input costs nothing more than this
        // comparison. Exactly MaxBytes (67,108,864) still passes.
        if (utf8.Length > MaxBytes)
        {
            throw new SceneInfoFormatException($"{utf8.Length} bytes is more than a scene description may hold ({MaxBytes})");
        }

        // Utf8JsonReader treats a byte-order mark as invalid JSON, so it has to go first. Byte
        // positions in later messages count from after the mark.
        if (utf8.StartsWith(Encoding.UTF8.Preamble))
        {
            utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        }

        // The reader gets the whole text as its final block, so text that breaks off is an error
        // and not a request for more data. The depth limit also covers values under unknown keys,
        // because Skip reads through them.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Declared outside the try so that the catch blocks can still print where reading stopped.
        var path = new Path();
        try
        {
            // Empty input does not get as far as the token test: Read throws JsonException and the
            // catch below reports it. A root such as [] or 5 is valid JSON and is refused here.
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new SceneInfoFormatException("a scene description is one JSON object");
            }

            var info = ReadScene(ref reader, path);
            // Reading once more past the closing brace makes the reader look at the rest of the
            // text. Blanks and comments pass; other text makes this call throw JsonException,
            // which the catch below rewraps.
            if (reader.Read())
            {
                throw new SceneInfoFormatException($"text after the object, at byte {reader.TokenStartIndex}");
            }

            return info;
        }
        catch (JsonException ex)
        {
            throw new SceneInfoFormatException($"{path}: not valid JSON: {ex.Message}", ex);
        }
        catch (InvalidOperationException ex)
        {
            // The reader's string getters throw this on bytes that are not UTF-8.
            throw new SceneInfoFormatException($"{path}: not valid UTF-8 text: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Fills a new record key by key; Read has already checked that the reader is on the opening
    /// brace. Keys match case-sensitively. When a key occurs twice the later value is applied over
    /// the earlier one, so a second plain value wins.
    /// </summary>
    private static SceneInfo ReadScene(ref Utf8JsonReader r, Path path)
    {
        // The defaults are whatever a new SceneInfo holds: each case below passes the field's
        // current value as the fallback for null, and a missing key leaves the field untouched.
        var info = new SceneInfo();
        while (NextKey(ref r, out var key))
        {
            // The key is pushed before the reader moves to the value, so a fault in the value, or
            // text ending just before it, is reported under this key.
            path.Push(key);
            Advance(ref r, path);
            switch (key)
            {
                case nameof(SceneInfo.sceneName): info.sceneName = String(ref r, path, info.sceneName); break;
                case nameof(SceneInfo.fogEnable): info.fogEnable = Bool(ref r, path, info.fogEnable); break;
                case nameof(SceneInfo.fogColor): info.fogColor = ReadColor(ref r, path, info.fogColor); break;
                case nameof(SceneInfo.fogMode): info.fogMode = Int(ref r, path, info.fogMode); break;
                case nameof(SceneInfo.fogStartDistance): info.fogStartDistance = Float(ref r, path, info.fogStartDistance); break;
                case nameof(SceneInfo.fogEndDistance): info.fogEndDistance = Float(ref r, path, info.fogEndDistance); break;
                case nameof(SceneInfo.fogDensity): info.fogDensity = Float(ref r, path, info.fogDensity); break;
                case nameof(SceneInfo.ambientMode): info.ambientMode = Int(ref r, path, info.ambientMode); break;
                case nameof(SceneInfo.ambientLight): info.ambientLight = ReadColor(ref r, path, info.ambientLight); break;
                case nameof(SceneInfo.ambientIntensity): info.ambientIntensity = Float(ref r, path, info.ambientIntensity); break;
                case nameof(SceneInfo.ambientGroundColor): info.ambientGroundColor = ReadColor(ref r, path, info.ambientGroundColor); break;
                case nameof(SceneInfo.ambientEquatorColor): info.ambientEquatorColor = ReadColor(ref r, path, info.ambientEquatorColor); break;
                case nameof(SceneInfo.ambientSkyColor): info.ambientSkyColor = ReadColor(ref r, path, info.ambientSkyColor); break;
                case nameof(SceneInfo.playerLightEanble): info.playerLightEanble = Bool(ref r, path, info.playerLightEanble); break;
                // The lights and probes read through Nullable differ from the other fields: a JSON
                // null sets the field to null and does not keep its present value.
                case nameof(SceneInfo.sunLight): info.sunLight = Nullable(ref r, path, ReadLight); break;
                case nameof(SceneInfo.characterlight): info.characterlight = Nullable(ref r, path, ReadLight); break;
                // An array is replaced as a whole, never merged: [] gives an empty array, and only
                // null keeps the one already there.
                case nameof(SceneInfo.bakedlight): info.bakedlight = Array(ref r, path, info.bakedlight, ReadLight); break;
                case nameof(SceneInfo.effectSceneABPath): info.effectSceneABPath = String(ref r, path, info.effectSceneABPath); break;
                case nameof(SceneInfo.sceneABPath): info.sceneABPath = String(ref r, path, info.sceneABPath); break;
                case nameof(SceneInfo.groundTemplatePath): info.groundTemplatePath = String(ref r, path, info.groundTemplatePath); break;
                case nameof(SceneInfo.modelMeshABPath): info.modelMeshABPath = String(ref r, path, info.modelMeshABPath); break;
                case nameof(SceneInfo.sunTemplatePath): info.sunTemplatePath = String(ref r, path, info.sunTemplatePath); break;
                case nameof(SceneInfo.cubeMapName): info.cubeMapName = String(ref r, path, info.cubeMapName); break;
                case nameof(SceneInfo.reflectionIntensity): info.reflectionIntensity = Float(ref r, path, info.reflectionIntensity); break;
                case nameof(SceneInfo.lightDataInfos): info.lightDataInfos = Array(ref r, path, info.lightDataInfos, ReadLightmap); break;
                case nameof(SceneInfo.grouds): info.grouds = Array(ref r, path, info.grouds, ReadGround); break;
                case nameof(SceneInfo.meshs): info.meshs = Array(ref r, path, info.meshs, ReadMesh); break;
                case nameof(SceneInfo.reflectionProbe): info.reflectionProbe = Nullable(ref r, path, ReadProbe); break;
                case nameof(SceneInfo.lightProbeGroup): info.lightProbeGroup = Nullable(ref r, path, ReadProbeGroup); break;
                // Advance has already put the reader on the value, so Skip jumps to the matching
                // end of an object or array and stays put on a plain value. Either way the next
                // NextKey finds a key or the closing brace.
                default: r.Skip(); break;
            }

            // Reached only when the value was read without a fault. An exception leaves the key on
            // the path, which is what lets Read's catch blocks name it, so this must not move into
            // a finally block.
            path.Pop();
        }

        return info;
    }

    /// <summary>
    /// Reads one light, either for a single field through Nullable or as an item of bakedlight.
    /// Nullable deals with null before calling it; a null item in the array reaches Expect and
    /// fails, for example as "bakedlight[2]: expected an object, found null".
    /// </summary>
    private static SceneLight ReadLight(ref Utf8JsonReader r, Path path)
    {
        var light = new SceneLight();
        Expect(ref r, JsonTokenType.StartObject, path, "an object");
        while (NextKey(ref r, out var key))
        {
            path.Push(key);
            Advance(ref r, path);
            switch (key)
            {
                case nameof(SceneLight.type): light.type = Int(ref r, path, light.type); break;
                case nameof(SceneLight.pos): light.pos = ReadVector3(ref r, path, light.pos); break;
                case nameof(SceneLight.r): light.r = ReadQuaternion(ref r, path, light.r); break;
                case nameof(SceneLight.Color): light.Color = ReadColor(ref r, path, light.Color); break;
                case nameof(SceneLight.Range): light.Range = Float(ref r, path, light.Range); break;
                case nameof(SceneLight.SpotAngle): light.SpotAngle = Float(ref r, path, light.SpotAngle); break;
                case nameof(SceneLight.Intensity): light.Intensity = Float(ref r, path, light.Intensity); break;
                case nameof(SceneLight.bounceIntensity): light.bounceIntensity = Float(ref r, path, light.bounceIntensity); break;
                case nameof(SceneLight.renderMode): light.renderMode = Int(ref r, path, light.renderMode); break;
                case nameof(SceneLight.shadows): light.shadows = Int(ref r, path, light.shadows); break;
                case nameof(SceneLight.shadowBias): light.shadowBias = Float(ref r, path, light.shadowBias); break;
                case nameof(SceneLight.shadowNormalBias): light.shadowNormalBias = Float(ref r, path, light.shadowNormalBias); break;
                case nameof(SceneLight.shadowNearPlane): light.shadowNearPlane = Float(ref r, path, light.shadowNearPlane); break;
                case nameof(SceneLight.shadowStrength): light.shadowStrength = Float(ref r, path, light.shadowStrength); break;
                case nameof(SceneLight.layerMask): light.layerMask = Int(ref r, path, light.layerMask); break;
                default: r.Skip(); break;
            }

            path.Pop();
        }

        return light;
    }

    /// <summary>
    /// Only the key t is kept from each entry. A fault in the second string of the first entry is
    /// reported at "lightDataInfos[0].t[1]".
    /// </summary>
    private static LightDataInfo ReadLightmap(ref Utf8JsonReader r, Path path)
    {
        var info = new LightDataInfo();
        Expect(ref r, JsonTokenType.StartObject, path, "an object");
        while (NextKey(ref r, out var key))
        {
            path.Push(key);
            Advance(ref r, path);
            if (key == nameof(LightDataInfo.t))
            {
                // The lambda fits String, which wants a fallback, to the two-parameter ItemReader.
                // A null item becomes an empty string and is not dropped, so the items after it
                // keep their indexes.
                info.t = Array(ref r, path, info.t, static (ref Utf8JsonReader reader, Path p) => String(ref reader, p, string.Empty));
            }
            else
            {
                r.Skip();
            }

            path.Pop();
        }

        return info;
    }

    /// <summary>
    /// The indexes are accepted as any 32-bit integer, negative ones included, since there is no
    /// list here to compare them with. A null entry in the array is a fault.
    /// </summary>
    private static LightDataGroundInfo ReadGround(ref Utf8JsonReader r, Path path)
    {
        var ground = new LightDataGroundInfo();
        Expect(ref r, JsonTokenType.StartObject, path, "an object");
        while (NextKey(ref r, out var key))
        {
            path.Push(key);
            Advance(ref r, path);
            switch (key)
            {
                case nameof(LightDataGroundInfo.childIndex): ground.childIndex = Int(ref r, path, ground.childIndex); break;
                case nameof(LightDataGroundInfo.lightmapIndex): ground.lightmapIndex = Int(ref r, path, ground.lightmapIndex); break;
                case nameof(LightDataGroundInfo.lightmapScaleOffset): ground.lightmapScaleOffset = ReadVector4(ref r, path, ground.lightmapScaleOffset); break;
                default: r.Skip(); break;
            }

            path.Pop();
        }

        return ground;
    }

    /// <summary>
    /// Starts from a new LightDataMeshInfo, so a mesh entry needs to name only the fields that
    /// differ from its defaults. A null entry is a fault, while a null field inside an entry keeps
    /// that field's default.
    /// </summary>
    private static LightDataMeshInfo ReadMesh(ref Utf8JsonReader r, Path path)
    {
        var mesh = new LightDataMeshInfo();
        Expect(ref r, JsonTokenType.StartObject, path, "an object");
        while (NextKey(ref r, out var key))
        {
            path.Push(key);
            Advance(ref r, path);
            switch (key)
            {
                case nameof(LightDataMeshInfo.meshInfoName): mesh.meshInfoName = String(ref r, path, mesh.meshInfoName); break;
                case nameof(LightDataMeshInfo.tagMesh): mesh.tagMesh = String(ref r, path, mesh.tagMesh); break;
                case nameof(LightDataMeshInfo.pos): mesh.pos = ReadVector3(ref r, path, mesh.pos); break;
                case nameof(LightDataMeshInfo.q): mesh.q = ReadQuaternion(ref r, path, mesh.q); break;
                case nameof(LightDataMeshInfo.s): mesh.s = ReadVector3(ref r, path, mesh.s); break;
                case nameof(LightDataMeshInfo.meshIndex): mesh.meshIndex = Int(ref r, path, mesh.meshIndex); break;
                case nameof(LightDataMeshInfo.isStatic): mesh.isStatic = Bool(ref r, path, mesh.isStatic); break;
                // A null item reads as 0 and still takes its place, so the array has as many
                // entries as the file lists.
                case nameof(LightDataMeshInfo.materials): mesh.materials = Array(ref r, path, mesh.materials, static (ref Utf8JsonReader reader, Path p) => Int(ref reader, p, 0)); break;
                case nameof(LightDataMeshInfo.layerMask): mesh.layerMask = Int(ref r, path, mesh.layerMask); break;
                case nameof(LightDataMeshInfo.lightmapIndex): mesh.lightmapIndex = Int(ref r, path, mesh.lightmapIndex); break;
                case nameof(LightDataMeshInfo.lightmapScaleOffset): mesh.lightmapScaleOffset = ReadVector4(ref r, path, mesh.lightmapScaleOffset); break;
                case nameof(LightDataMeshInfo.bounds): mesh.bounds = ReadBounds(ref r, path, mesh.bounds); break;
                default: r.Skip(); break;
            }

            path.Pop();
        }

        return mesh;
    }

    /// <summary>
    /// Called through Nullable, so null never arrives here and Expect has only wrong kinds of value
    /// to refuse.
    /// </summary>
    private static SceneReflectionProbe ReadProbe(ref Utf8JsonReader r, Path path)
    {
        var probe = new SceneReflectionProbe();
        Expect(ref r, JsonTokenType.StartObject, path, "an object");
        while (NextKey(ref r, out var key))
        {
            path.Push(key);
            Advance(ref r, path);
            switch (key)
            {
                case nameof(SceneReflectionProbe.type): probe.type = Int(ref r, path, probe.type); break;
                case nameof(SceneReflectionProbe.Intensity): probe.Intensity = Float(ref r, path, probe.Intensity); break;
                case nameof(SceneReflectionProbe.importance): probe.importance = Int(ref r, path, probe.importance); break;
                case nameof(SceneReflectionProbe.boxSize): probe.boxSize = ReadVector3(ref r, path, probe.boxSize); break;
                case nameof(SceneReflectionProbe.boxOffset): probe.boxOffset = ReadVector3(ref r, path, probe.boxOffset); break;
                case nameof(SceneReflectionProbe.pos): probe.pos = ReadVector3(ref r, path, probe.pos); break;
                case nameof(SceneReflectionProbe.r): probe.r = ReadQuaternion(ref r, path, probe.r); break;

                // The file carries no texture (a reference means nothing outside the process that wrote it).
                default: r.Skip(); break;
            }

            path.Pop();
        }

        return probe;
    }

    private static SceneLightProbeGroup ReadProbeGroup(ref Utf8JsonReader r, Path path)
    {
        var group = new SceneLightProbeGroup();
        Expect(ref r, JsonTokenType.StartObject, path, "an object");
        while (NextKey(ref r, out var key))
        {
            path.Push(key);
            Advance(ref r, path);
            switch (key)
            {
                case nameof(SceneLightProbeGroup.dering): group.dering = Bool(ref r, path, group.dering); break;
                // Each position starts from zero, so {"x":1} reads as (1, 0, 0) and a null item as
                // (0, 0, 0).
                case nameof(SceneLightProbeGroup.probePositions): group.probePositions = Array(ref r, path, group.probePositions, static (ref Utf8JsonReader reader, Path p) => ReadVector3(ref reader, p, Vector3.Zero)); break;
                case nameof(SceneLightProbeGroup.pos): group.pos = ReadVector3(ref r, path, group.pos); break;
                case nameof(SceneLightProbeGroup.r): group.r = ReadQuaternion(ref r, path, group.r); break;
                default: r.Skip(); break;
            }

            path.Pop();
        }

        return group;
    }

    /// <summary>
    /// Overwrites only the channels the file names: with a fallback of 1 in all four, {"r":0.5}
    /// gives 0.5, 1, 1, 1. Any finite number is accepted, so channels may be above 1 or below 0.
    /// </summary>
    private static Color ReadColor(ref Utf8JsonReader r, Path path, Color value)
    {
        if (IsNull(ref r))
        {
            return value;
        }

        Expect(ref r, JsonTokenType.StartObject, path, "a colour {\"r\",\"g\",\"b\",\"a\"}");
        while (NextKey(ref r, out var key))
        {
            path.Push(key);
            Advance(ref r, path);
            switch (key)
            {
                case "r": value.R = Float(ref r, path, value.R); break;
                case "g": value.G = Float(ref r, path, value.G); break;
                case "b": value.B = Float(ref r, path, value.B); break;
                case "a": value.A = Float(ref r, path, value.A); break;
                default: r.Skip(); break;
            }

            path.Pop();
        }

        return value;
    }

    /// <summary>
    /// Borrows the four-component reader with a w of 0 and drops w afterwards. A "w" key is
    /// therefore still parsed: a number there is ignored, but a string is a fault.
    /// </summary>
    private static Vector3 ReadVector3(ref Utf8JsonReader r, Path path, Vector3 value)
    {
        var v = ReadVector4(ref r, path, new Vector4(value, 0f), "a vector {\"x\",\"y\",\"z\"}");
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Components are replaced one by one and the result is not normalised: {"y":1} over the
    /// identity gives (0, 1, 0, 1). Code that needs a unit rotation has to normalise it.
    /// </summary>
    private static Quaternion ReadQuaternion(ref Utf8JsonReader r, Path path, Quaternion value)
    {
        var v = ReadVector4(ref r, path, new Vector4(value.X, value.Y, value.Z, value.W), "a rotation {\"x\",\"y\",\"z\",\"w\"}");
        return new Quaternion(v.X, v.Y, v.Z, v.W);
    }

    private static Vector4 ReadVector4(ref Utf8JsonReader r, Path path, Vector4 value) =>
        ReadVector4(ref r, path, value, "a vector {\"x\",\"y\",\"z\",\"w\"}");

    /// <summary>
    /// The shared reader behind vectors and rotations. The expected text only words the message for
    /// a value that is not an object, so that a wrong position and a wrong rotation are described
    /// differently. Components not named in the file keep the fallback's numbers.
    /// </summary>
    private static Vector4 ReadVector4(ref Utf8JsonReader r, Path path, Vector4 value, string expected)
    {
        if (IsNull(ref r))
        {
            return value;
        }

        Expect(ref r, JsonTokenType.StartObject, path, expected);
        while (NextKey(ref r, out var key))
        {
            path.Push(key);
            Advance(ref r, path);
            switch (key)
            {
                case "x": value.X = Float(ref r, path, value.X); break;
                case "y": value.Y = Float(ref r, path, value.Y); break;
                case "z": value.Z = Float(ref r, path, value.Z); break;
                case "w": value.W = Float(ref r, path, value.W); break;
                default: r.Skip(); break;
            }

            path.Pop();
        }

        return value;
    }

    /// <summary>
    /// Reads centre and extents independently, so a box may give just one of them and keep the
    /// other from the fallback.
    /// </summary>
    private static Bounds ReadBounds(ref Utf8JsonReader r, Path path, Bounds value)
    {
        if (IsNull(ref r))
        {
            return value;
        }

        Expect(ref r, JsonTokenType.StartObject, path, "a box {\"m_Center\",\"m_Extents\"}");
        while (NextKey(ref r, out var key))
        {
            path.Push(key);
            Advance(ref r, path);
            switch (key)
            {
                case BoundsCenterKey: value.Center = ReadVector3(ref r, path, value.Center); break;
                case BoundsExtentsKey: value.Extents = ReadVector3(ref r, path, value.Extents); break;
                default: r.Skip(); break;
            }

            path.Pop();
        }

        // Tested after the loop because the keys may come in any order and the extents may come
        // from the fallback. The inner keys are popped by now, so the message names the box, such
        // as "meshs[3].bounds". Zero extents pass, which allows a flat box.
        if (value.Extents.X < 0f || value.Extents.Y < 0f || value.Extents.Z < 0f)
        {
            throw new SceneInfoFormatException($"{path}: a box's extents are half its size and cannot be negative");
        }

        return value;
    }

    /// <summary>
    /// For fields where null is itself a meaning. The null test comes first because the object
    /// readers passed in would refuse that token.
    /// </summary>
    private static T? Nullable<T>(ref Utf8JsonReader r, Path path, ItemReader<T> read)
        where T : class
    {
        return r.TokenType == JsonTokenType.Null ? null : read(ref r, path);
    }

    /// <summary>
    /// Reads items until the closing bracket and returns them as a new array. What a null item
    /// means is up to the item reader: ReadLight and the other object readers refuse it, while the
    /// lambdas put in a fallback.
    /// </summary>
    private static T[] Array<T>(ref Utf8JsonReader r, Path path, T[] value, ItemReader<T> read)
    {
        if (r.TokenType == JsonTokenType.Null)
        {
            return value;
        }

        if (r.TokenType != JsonTokenType.StartArray)
        {
            throw Wrong(ref r, path, "an array");
        }

        // JSON does not announce an array's length, so the items are gathered in a growing list
        // and the limit is applied while reading.
        var items = new List<T>();
        for (var i = 0; ; i++)
        {
            Advance(ref r, path);
            // The end is tested before the limit, so exactly MaxArrayLength items are accepted and
            // the fault comes on the first token of one more.
            if (r.TokenType == JsonTokenType.EndArray)
            {
                return [.. items];
            }

            if (i == MaxArrayLength)
            {
                throw new SceneInfoFormatException($"{path}: more than {MaxArrayLength} items");
            }

            // Set before the item is read, so that its faults carry the index, and cleared
            // afterwards, so that a fault of the array itself, such as too many items, names only
            // the key.
            path.Index(i);
            items.Add(read(ref r, path));
            path.Index(-1);
        }
    }

    // Every reader of a value starts on the value's first token and ends on its last.
    private static string String(ref Utf8JsonReader r, Path path, string value)
    {
        // GetString undoes JSON escapes and returns null only for a null token, so the
        // empty-string fallback in the first arm merely satisfies the nullable check.
        return r.TokenType switch
        {
            JsonTokenType.String => r.GetString() ?? string.Empty,
            JsonTokenType.Null => value,
            _ => throw Wrong(ref r, path, "a string"),
        };
    }

    /// <summary>
    /// Only the JSON literals count: 1, 0 and "true" in quotes are faults.
    /// </summary>
    private static bool Bool(ref Utf8JsonReader r, Path path, bool value)
    {
        return r.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            JsonTokenType.Null => value,
            _ => throw Wrong(ref r, path, "true or false"),
        };
    }

    private static float Float(ref Utf8JsonReader r, Path path, float value)
    {
        if (r.TokenType == JsonTokenType.Null)
        {
            return value;
        }

        // The token kind must be tested first: TryGetSingle throws InvalidOperationException on
        // anything but a number, and Read would report that as bad UTF-8. The finite test is for
        // numbers like 1e39, valid JSON but too large for a float, which can parse to infinity.
        if (r.TokenType != JsonTokenType.Number || !r.TryGetSingle(out var number) || !float.IsFinite(number))
        {
            throw Wrong(ref r, path, "a finite number");
        }

        return number;
    }

    private static int Int(ref Utf8JsonReader r, Path path, int value)
    {
        if (r.TokenType == JsonTokenType.Null)
        {
            return value;
        }

        // As in Float, the kind is tested before TryGetInt32, which throws on other tokens.
        // Numbers written with a fraction, such as 1.0, and numbers out of range, such as
        // 2147483648, are refused and not rounded or wrapped.
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var number))
        {
            throw Wrong(ref r, path, "a 32-bit integer");
        }

        return number;
    }

    private static bool IsNull(ref Utf8JsonReader r) => r.TokenType == JsonTokenType.Null;

    /// <summary>
    /// Checks the current token without moving the reader, so after it passes for an object the
    /// next NextKey reads the first key.
    /// </summary>
    private static void Expect(ref Utf8JsonReader r, JsonTokenType type, Path path, string expected)
    {
        if (r.TokenType != type)
        {
            throw Wrong(ref r, path, expected);
        }
    }

    /// <summary>
    /// Moves to the next token where one must follow. As the reader holds the whole text, a cut-off
    /// file normally makes Read itself throw JsonException; in both cases the caller of
    /// SceneInfoJson.Read sees a SceneInfoFormatException.
    /// </summary>
    private static void Advance(ref Utf8JsonReader r, Path path)
    {
        if (!r.Read())
        {
            throw new SceneInfoFormatException($"{path}: the text ends inside the object");
        }
    }

    // The next key of the object the reader is in, or false at its end.
    private static bool NextKey(ref Utf8JsonReader r, out string key)
    {
        // The reader must be on the object's opening brace or on the last token of the previous
        // value. If a value reader stopped early, this would step onto a piece of that value and
        // take it for a key.
        if (!r.Read())
        {
            throw new SceneInfoFormatException("the text ends inside an object");
        }

        if (r.TokenType == JsonTokenType.EndObject)
        {
            key = string.Empty;
            return false;
        }

        // With comments skipped and the closing brace ruled out, the token here is a property
        // name, so GetString is valid.
        key = r.GetString() ?? string.Empty;
        return true;
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, which lets it stand in a switch
    /// arm. For {"fogMode":"x"} the message reads "fogMode: expected a 32-bit integer, found a
    /// string (byte 11)", the byte being that of the opening quote.
    /// </summary>
    private static SceneInfoFormatException Wrong(ref Utf8JsonReader r, Path path, string expected) =>
        new($"{path}: expected {expected}, found {Describe(r.TokenType)} (byte {r.TokenStartIndex})");

    /// <summary>
    /// Names token kinds in JSON terms for messages; kinds without an arm, such as a closing
    /// bracket, show their enum name.
    /// </summary>
    private static string Describe(JsonTokenType type) => type switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => type.ToString(),
    };

    // Where the reader is, for messages: keys and array indexes, built into text only when a fault is reported.
    private sealed class Path
    {
        /// <summary>
        /// One entry per open key, outermost first. An index of -1 means the reader is not inside
        /// an item of that key's array.
        /// </summary>
        private readonly List<(string Key, int Index)> _parts = [];

        public void Push(string key) => _parts.Add((key, -1));

        /// <summary>
        /// Must pair with exactly one Push; on an empty list RemoveAt would throw.
        /// </summary>
        public void Pop() => _parts.RemoveAt(_parts.Count - 1);

        /// <summary>
        /// Marks the array item being read on the innermost key; -1 clears it. There is one index
        /// per key, so an array directly inside another array would overwrite the outer index. The
        /// entry is a value tuple, so it is replaced as a whole.
        /// </summary>
        public void Index(int index)
        {
            if (_parts.Count > 0)
            {
                _parts[^1] = (_parts[^1].Key, index);
            }
        }

        /// <summary>
        /// Joins the entries with dots: meshs with index 3, then pos, then x give "meshs[3].pos.x".
        /// With no key open, as for a fault at the root, a fixed phrase stands in so that messages
        /// still have a subject.
        /// </summary>
        public override string ToString()
        {
            if (_parts.Count == 0)
            {
                return "the scene description";
            }

            var text = new StringBuilder();
            foreach (var (key, index) in _parts)
            {
                if (text.Length > 0)
                {
                    text.Append('.');
                }

                text.Append(key);
                if (index >= 0)
                {
                    text.Append('[').Append(index).Append(']');
                }
            }

            return text.ToString();
        }
    }
}

/*
 * Checks the JSON form of a scene description from both sides: what is written must come back
 * unchanged, and what is malformed must be refused with one exception type. Populated supplies the
 * filled description for the round trip, the damage test and the refused write. The remaining
 * tests feed hand-written JSON to the reader, to pin down its defaults and its error messages.
 */
using System.Numerics;
using System.Text;
using Waystone.Client.Render;
using Waystone.Client.World;
using Waystone.Engine.Mathematics;

namespace Waystone.Client.Tests.World;

public sealed class SceneInfoJsonTests
{
    [Fact]
    public void Write_ThenRead_GivesBackEveryField()
    {
        var info = Populated();

        var bytes = SceneInfoJson.Write(info, indented: true);
        var back = SceneInfoJson.Read(bytes);

        // Every field was set away from its default, so one the reader drops would write differently.
        Assert.Equal(Encoding.UTF8.GetString(bytes), Encoding.UTF8.GetString(SceneInfoJson.Write(back, indented: true)));
        // Guards the comparison above against passing on nothing: a writer that emitted only
        // defaults would also round-trip to equal text.
        Assert.NotEqual(Encoding.UTF8.GetString(SceneInfoJson.Write(new SceneInfo(), indented: true)), Encoding.UTF8.GetString(bytes));
        // Comparing text cannot reveal a field that the writer itself leaves out, so from here on
        // values are compared on the objects.
        Assert.Equal(("77", 0.1f + 0.2f, 3, 2), (back.sceneName, back.fogStartDistance, back.meshs.Length, back.meshs[1].materials[1]));
        Assert.Equal(info.meshs[2].bounds, back.meshs[2].bounds);
        Assert.Equal(info.meshs[1].q, back.meshs[1].q);
        Assert.Equal(info.sunLight!.Color, back.sunLight!.Color);
        Assert.Equal(info.lightProbeGroup!.probePositions, back.lightProbeGroup!.probePositions);
        // The empty third entry must survive as an empty string; dropping it would shorten the
        // array.
        Assert.Equal(["lm_a", "dir_a", string.Empty], back.lightDataInfos[0].t);
    }

    [Fact]
    public void Read_IgnoresUnknownKeys_AndKeepsDefaultsForMissingAndNull()
    {
        // The text opens with a byte order mark, which the reader has to accept. The unknown key
        // holds an object with an array inside, so the whole nested value must be skipped for the
        // keys after it to be read.
        var back = SceneInfoJson.Read("\uFEFF{\"sceneName\":\"3\",\"future\":{\"a\":[1,2]},\"sunLight\":null,\"meshs\":[{}]}"u8.ToArray());

        Assert.Equal("3", back.sceneName);
        Assert.Null(back.sunLight);
        var mesh = Assert.Single(back.meshs);
        // An empty mesh object still gets unit scale, identity rotation and lightmap index -1,
        // none of which are the zero values of their types.
        Assert.Equal((Vector3.One, -1, Quaternion.Identity), (mesh.s, mesh.lightmapIndex, mesh.q));
        Assert.Equal(300f, back.fogEndDistance);
    }

    /// <summary>
    /// Each row pairs a bad text with a fragment the message must contain. An empty fragment is
    /// found in any message, so those rows check the exception type alone. The numeric rows cover
    /// 1e999, beyond a float's range, 2.5 where an integer is needed, and 99999999999, above the
    /// int limit of 2147483647. An error deep inside a mesh's bounds is expected to name the outer
    /// key, meshs.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("[]", "one JSON object")]
    [InlineData("{\"sceneName\":5}", "sceneName")]
    [InlineData("{\"fogColor\":{\"r\":\"red\"}}", "fogColor")]
    [InlineData("{\"meshs\":[{\"bounds\":{\"m_Center\":{\"x\":1e999}}}]}", "meshs")]
    [InlineData("{\"meshs\":[{\"materials\":[1,2.5]}]}", "materials")]
    [InlineData("{\"meshs\":{}}", "meshs")]
    [InlineData("{\"fogMode\":99999999999}", "fogMode")]
    [InlineData("{} {}", "not valid JSON")]
    [InlineData("{\"a\":[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]}", "")]
    public void Read_RefusesWhatIsNotASceneDescription_NamingWhere(string text, string where)
    {
        // Throws accepts this exact type only; a derived exception would fail the test.
        var ex = Assert.Throws<SceneInfoFormatException>(() => SceneInfoJson.Read(Encoding.UTF8.GetBytes(text)));
        Assert.Contains(where, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Read_OfEveryCutAndEveryFlippedByteOfAGoodFile_ThrowsOnlyItsFormatError()
    {
        var bytes = SceneInfoJson.Write(Populated());
        var random = new Random(28);
        // Cuts fall at 0, 7, 14 and so on, so the empty input is among them.
        for (var cut = 0; cut < bytes.Length; cut += 7)
        {
            ReadOrRefuse(bytes.AsSpan(0, cut).ToArray());
        }

        for (var i = 0; i < 400; i++)
        {
            // A fresh copy each round keeps the damage to a single byte instead of letting it
            // build up.
            var copy = (byte[])bytes.Clone();
            // The new byte may equal the old one or still leave valid JSON, which is why a
            // successful read is accepted too.
            copy[random.Next(copy.Length)] = (byte)random.Next(256);
            ReadOrRefuse(copy);
        }

        static void ReadOrRefuse(byte[] bytes)
        {
            // Both outcomes pass, a result or the format error; any other exception escapes and
            // fails the test.
            try
            {
                SceneInfoJson.Read(bytes);
            }
            catch (SceneInfoFormatException)
            {
            }
        }
    }

    [Fact]
    public void Write_RefusesANumberTheFileCannotHold()
    {
        var info = Populated();
        // JSON has no notation for NaN, so the writer has to refuse it.
        info.meshs[0].pos = new Vector3(float.NaN, 0f, 0f);

        var ex = Assert.Throws<ArgumentException>(() => SceneInfoJson.Write(info));
        // 77 is the scene's name: the error has to tell which scene could not be written.
        Assert.Contains("77", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a new description on each call, so a test may alter its own. A field added to
    /// SceneInfo needs a value other than its default here, or the round trip will not notice its
    /// loss. The three meshes share the work: the first sets the lightmap fields, the second
    /// rotation and scale, the third very large and very small coordinates.
    /// </summary>
    private static SceneInfo Populated() => new()
    {
        sceneName = "77",
        fogEnable = true,
        fogColor = new Color(0.1f, 0.2f, 0.3f, 0.4f),
        fogMode = 3,
        fogStartDistance = 0.1f + 0.2f,
        fogEndDistance = 123.5f,
        fogDensity = 0.07f,
        ambientMode = 1,
        ambientLight = new Color(0.5f, 0.25f, 0.125f, 1f),
        ambientIntensity = 1.5f,
        ambientGroundColor = new Color(0.3f, 0.2f, 0.1f, 1f),
        ambientEquatorColor = new Color(0.6f, 0.6f, 0.5f, 1f),
        ambientSkyColor = new Color(0.4f, 0.6f, 0.9f, 1f),
        playerLightEanble = true,
        sunLight = new SceneLight { type = 1, pos = new Vector3(1f, 2f, 3f), r = Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, 0f), Color = new Color(1f, 0.9f, 0.8f, 1f), Range = 5f, SpotAngle = 40f, Intensity = 1.2f, bounceIntensity = 0.5f, renderMode = 1, shadows = 2, shadowBias = 0.01f, shadowNormalBias = 0.2f, shadowNearPlane = 0.3f, shadowStrength = 0.7f, layerMask = 5 },
        characterlight = new SceneLight { Intensity = 0.4f },
        bakedlight = [new SceneLight { type = 2 }],
        effectSceneABPath = "effects/77",
        sceneABPath = "world/77/lightmap",
        groundTemplatePath = "world/77/ground",
        modelMeshABPath = "world/77/meshes",
        sunTemplatePath = "world/77/sun",
        cubeMapName = "cubemap/77/sky",
        reflectionIntensity = 0.8f,
        lightDataInfos = [new LightDataInfo { t = ["lm_a", "dir_a", string.Empty] }, new LightDataInfo { t = ["lm_b"] }],
        grouds = [new LightDataGroundInfo { childIndex = 2, lightmapIndex = 1, lightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.5f, 0f) }],
        meshs =
        [
            new LightDataMeshInfo { meshInfoName = "tree", tagMesh = "t", pos = new Vector3(-4f, 0f, 9.25f), meshIndex = 1, isStatic = true, materials = [0], layerMask = 2, lightmapIndex = 0, lightmapScaleOffset = new Vector4(0.25f, 0.25f, 0f, 0.75f), bounds = new Bounds(new Vector3(-4f, 2f, 9.25f), new Vector3(2f, 4f, 2f)) },
            new LightDataMeshInfo { meshInfoName = "rock", q = Quaternion.CreateFromYawPitchRoll(1.1f, 0f, 0f), s = new Vector3(1.5f, 1f, 1.5f), materials = [1, 2], bounds = new Bounds(Vector3.Zero, Vector3.One) },
            new LightDataMeshInfo { meshInfoName = "house", bounds = new Bounds(new Vector3(1e6f, -3.5e-5f, 7f), new Vector3(12f, 8f, 10f)) },
        ],
        reflectionProbe = new SceneReflectionProbe { type = 1, Intensity = 0.9f, importance = 3, boxSize = new Vector3(20f, 8f, 20f), boxOffset = new Vector3(0f, 4f, 0f), pos = new Vector3(5f, 0f, 5f), r = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f) },
        lightProbeGroup = new SceneLightProbeGroup { dering = false, probePositions = [new Vector3(0f, 1f, 0f), new Vector3(4f, 1f, 4f)], pos = new Vector3(1f, 0f, 1f), r = Quaternion.CreateFromYawPitchRoll(0f, 0f, 0.2f) },
    };
}

using Waystone.Client.Assets;
using Waystone.Client.Render;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// One map's scenery: the scene description record (the fields down to <see cref="lightProbeGroup"/>, read from
/// "Byte/mapInfo/" + id) and what it holds while it is open or cached: the ground and effects instances, the
/// lightmaps, the mesh list and the scenery meshes streamed in around the player.
/// </summary>
/// <remarks>
/// Main thread. Lifecycle: a loaded record stays for the process; <see cref="StartLoadScene"/> opens it (the bundles
/// load, the visibility thread takes its bounds); <see cref="StopLoadScene"/> closes it and keeps its lightmaps;
/// <see cref="OverTime"/> expires a closed scene after <see cref="DesotryTime"/> seconds, dropping them.
/// </remarks>
[ScriptClass("SceneInfo")]
public sealed partial class SceneInfo
{
    /// <summary>Seconds of real time a stopped scene stays cached.</summary>
    public const float DesotryTime = 30f;

    public const string SunLightName = "sun";
    public const string CharacterLightName = "Directionlight";
    public const string ReflectionProbeName = "Reflection Probe";
    public const string LightProbeGroupName = "Light Probe Group";
    public const string GroundAssetName = "ground";
    public const string GroundLayerName = "Ground";
    public const string UILayerName = "UI";

    /// <summary>The layers the characters' shadow map draws.</summary>
    public static readonly string[] ShadowCasterLayers = ["NPC", "Monster", "Player"];

    // The scene description record.

    /// <summary>The scene's key: its id in decimal.</summary>
    [ScriptMember(Access = ScriptAccess.Read)]
    public string sceneName = string.Empty;

    public bool fogEnable;
    public Color fogColor = Color.Gray;
    public int fogMode = (int)FogMode.Linear;
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    public float fogDensity = 0.01f;
    public int ambientMode = (int)AmbientMode.Trilight;
    public Color ambientLight = Color.Gray;
    public float ambientIntensity = 1f;
    public Color ambientGroundColor = Color.Black;
    public Color ambientEquatorColor = Color.Gray;
    public Color ambientSkyColor = Color.White;

    /// <summary>Carried; not read.</summary>
    public bool playerLightEanble;

    /// <summary>The scene's sun; absent switches the sun light off.</summary>
    public SceneLight? sunLight;

    /// <summary>The character light; absent switches it off.</summary>
    public SceneLight? characterlight;

    /// <summary>Carried; not read.</summary>
    public SceneLight[] bakedlight = [];

    /// <summary>The bundle of the effects model; empty for none.</summary>
    public string effectSceneABPath = string.Empty;

    /// <summary>The bundle holding the lightmap textures.</summary>
    public string sceneABPath = string.Empty;

    /// <summary>The bundle holding the ground template (asset "ground").</summary>
    public string groundTemplatePath = string.Empty;

    /// <summary>The asset path of the mesh list (<see cref="SceneMeshInfo"/>, named after the path's file name).</summary>
    public string modelMeshABPath = string.Empty;

    /// <summary>Carried; not read.</summary>
    public string sunTemplatePath = string.Empty;

    /// <summary>The bundle of the reflection cube map; its last "/"-separated part names the cube map.</summary>
    public string cubeMapName = string.Empty;

    public float reflectionIntensity = 1f;
    public LightDataInfo[] lightDataInfos = [];
    public LightDataGroundInfo[] grouds = [];
    public LightDataMeshInfo[] meshs = [];
    public SceneReflectionProbe? reflectionProbe;
    public SceneLightProbeGroup? lightProbeGroup;

    // What the scene holds while open or cached.

    [ScriptMember(Access = ScriptAccess.Read)]
    public bool isOpen;

    public SceneBundleLoad? loadObjectLightMap;
    public SceneBundleLoad? groundLoadObject;
    public SceneBundleLoad? effectLoadObject;
    public SceneBundleLoad? loadedCubemapLoadObject;

    /// <summary>The load of the mesh list.</summary>
    public AssetObjectCallBackD? MeshLoadObject;

    public SceneObject? groundInst;
    public SceneObject? effectInst;

    /// <summary>Streamed meshes whose renderers wait for the lightmaps.</summary>
    public readonly List<MeshRenderer> sceneObjectList = [];

    /// <summary>The lightmaps once loaded; kept while the scene is cached.</summary>
    public LightmapData[]? lds;

    /// <summary>At least one lightmap has a directional texture.</summary>
    public bool hasDir;

    /// <summary>The streamed-in scenery meshes by mesh index.</summary>
    public readonly Dictionary<int, MeshObject> _meshObjectsDic = [];

    public SceneMeshInfo? sceneMesh;

    /// <summary>The reflection saved while a UI character view shows its own.</summary>
    public Texture? oldCubeMap;

    /// <summary>Real time (seconds since start-up) at which the scene was stopped.</summary>
    public float closeTime;

    /// <summary>Set by <see cref="StartLoadScene"/>: the number the visibility thread tags this opening's reports with.</summary>
    internal int VisibilityGeneration { get; private set; }

    /// <summary>The scene object under which all scenery is placed.</summary>
    public static SceneObject? SceneRoot
    {
        get => EngineObject.IsAlive(S.SceneRoot) ? S.SceneRoot : null;
        set => S.SceneRoot = value;
    }

    /// <summary>The idle mesh objects.</summary>
    public static MeshObjectStack MeshObjectList => MeshObjectStack.Instance;

    public static SceneObject? ProbeObj
    {
        get => EngineObject.IsAlive(S.ProbeObj) ? S.ProbeObj : null;
        set => S.ProbeObj = value;
    }

    public static SceneObject? LightprobeGroupObj
    {
        get => EngineObject.IsAlive(S.LightprobeGroupObj) ? S.LightprobeGroupObj : null;
        set => S.LightprobeGroupObj = value;
    }

    /// <summary>The scene render component, added to the main camera's object when the first scene starts.</summary>
    public static Behaviour? cB_Renderer
    {
        get => EngineObject.IsAlive(S.SceneRenderer) ? S.SceneRenderer : null;
        set => S.SceneRenderer = value;
    }

    /// <summary>A UI cube map is the reflection; scenes starting meanwhile leave it.</summary>
    public static bool UIShow
    {
        get => S.UIShow;
        set => S.UIShow = value;
    }

    /// <summary>The engine light named "sun", once found.</summary>
    public static Light? SunLight => EngineObject.IsAlive(S.Sun) ? S.Sun : null;

    /// <summary>The engine light named "Directionlight", once found.</summary>
    public static Light? CharacterLight => EngineObject.IsAlive(S.CharacterLight) ? S.CharacterLight : null;

    private static Shared S => Core.ClientServices.Current.Scenes;

    public override string ToString() => $"scene {sceneName} ({(isOpen ? "open" : lds is not null ? "closed, cached" : "closed")}, {meshs.Length} meshes, {_meshObjectsDic.Count} shown)";

    /// <summary>The statics of one client (<see cref="Core.ClientServices"/>).</summary>
    internal sealed class Shared
    {
        public SceneObject? SceneRoot;
        public SceneObject? ProbeObj;
        public SceneObject? LightprobeGroupObj;
        public Behaviour? SceneRenderer;
        public bool UIShow;
        public Light? Sun;
        public Light? CharacterLight;
        public int NextGeneration;
    }
}

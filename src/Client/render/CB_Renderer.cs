using System.Numerics;
using Waystone.Client.Core;
using Waystone.Client.World;
using Waystone.Engine.Assets;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render;

/// <summary>
/// The scene render framework on the main camera: the camera draws into colour and depth textures of its own; a
/// command buffer turns the depth into linear depth (and another lays height fog over the colour) after the
/// opaque geometry; a shadow camera draws the characters' shadow map; after the camera, the bloom chain, tone
/// mapping, colour correction and vignette bring the picture to the screen. The look comes from the shared
/// <see cref="GlobalSceneData"/>, the shaders from their shader bundles.
/// </summary>
/// <remarks>
/// Main thread. Hooks: <c>Awake</c> builds everything; <c>LateUpdate</c> publishes the frame's values, refits the
/// shadow and rebuilds the targets when the screen changed size; <c>OnPostRender</c> composites to the screen;
/// disabling points the camera back at the screen, destroying also frees the targets and the shadow camera.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component: its command buffers are disposed when it is destroyed.")]
public sealed partial class CB_Renderer : Behaviour, ICameraRenderCallback
{
    /// <summary>The number of the height fog pass's temporary target.</summary>
    public const int heightFogRTID = 99;

    public const int RendererListCapacity = 64;
    public const string ShaderBundlePath = "shader/CB_Renderer";
    public const string ShaderName = "CB_Renderer";
    public const string ColorBufferName = "Color RT";
    public const string DepthBufferName = "Depth RT";
    public const string LinearDepthName = "CameraDepthTexture";
    public const string HeightFogBufferName = "Height Fog Buffer";
    public const string ReverseDepthBufferName = "Reverse Depth Buffer";
    public const int DepthBits = 24;

    /// <summary>Where both command buffers run: after the opaque geometry, before anything transparent.</summary>
    public const CameraEvent CommandBufferEvent = CameraEvent.AfterForwardOpaque;

    public Camera? mainCamera;
    public RenderTexture? colorBuffer;
    public RenderTexture? depthBuffer;
    public RenderTexture? reverseDepthBuffer;

    /// <summary>The far-plane corner rays from the camera: top left, top right, bottom left, bottom right (rows).</summary>
    public Matrix4x4 viewPortRayMatrix;

    public Material? material;
    public ShadowCamera? shadowCamera;
    public HighQualityBloom? highQualityBloom;
    public CommandBuffer? heightFogCmd;
    public CommandBuffer? reverseDepthCmd;

    /// <summary>The fog command buffer is attached to the camera.</summary>
    public bool heightFogRendering;

    /// <summary>The device has the formats and image effects of the full path.</summary>
    public bool support = true;

    public bool inited;

    private (int Width, int Height) _screenSeen;
    private (int Width, int Height) _size;
    private bool _attached;

    /// <summary>The current scene look: the <see cref="GlobalSceneData"/> that woke last, or null.</summary>
    public static GlobalSceneData? globalSceneData
    {
        get => ClientServices.Current.SceneData is { } data && IsAlive(data) ? data : null;
        set => ClientServices.Current.SceneData = value;
    }

    /// <summary>Every render component made and not yet destroyed.</summary>
    public static List<CB_Renderer> cB_Renderers => ClientServices.Current.SceneRenderers;

    public Camera? MainCamera => mainCamera;

    public RenderTexture? ColorRT => colorBuffer;

    public RenderTexture? DepthRT => depthBuffer;

    public RenderTexture? CameraDepthTexture => reverseDepthBuffer;

    /// <summary>Destroys every render component at once and empties the list (the game's restart).</summary>
    public static void DeleteRendererList()
    {
        var renderers = cB_Renderers;
        foreach (var renderer in renderers.ToArray())
        {
            if (IsAlive(renderer))
            {
                DestroyImmediate(renderer);
            }
        }

        renderers.Clear();
    }

    /// <summary>
    /// The render component of <paramref name="mainCamera"/>: the one already on its object, or a new one whose
    /// shadow camera draws the character layers. The big world calls it when the first scene opens.
    /// </summary>
    public static CB_Renderer AddTo(Camera mainCamera)
    {
        ArgumentNullException.ThrowIfNull(mainCamera);
        var renderer = mainCamera.SceneObject.GetComponent<CB_Renderer>() ?? mainCamera.SceneObject.AddComponent<CB_Renderer>();
        renderer.shadowCamera?.SetCullingMask(mainCamera.Context.Layers.GetMask(ShadowCamera.CharacterLayers));

        // The big world's size changes reach the first one made (the main camera's).
        SceneInfo.cB_Renderer ??= renderer;
        return renderer;
    }

    /// <summary>Rebuilds the render targets at <paramref name="w"/> x <paramref name="h"/>.</summary>
    public void Scale(int w, int h)
    {
        if (w <= 0 || h <= 0 || w > RenderTexture.MaxSize || h > RenderTexture.MaxSize)
        {
            Context.Log.Warning($"CB_Renderer: {w} x {h} is not a render size", this);
            return;
        }

        _screenSeen = (Context.Screen.Width, Context.Screen.Height);
        BuildTargets(w, h);
        highQualityBloom?.Resize(w, h);
    }

    protected override void Awake()
    {
        mainCamera = GetComponent<Camera>();
        if (mainCamera is null)
        {
            Context.Log.Error("CB_Renderer needs a camera on its object", this);
            return;
        }

        var shader = RenderShaders.Load(Context, ShaderBundlePath, ShaderName);
        if (shader is null)
        {
            // Without the post-process shader nothing could bring the picture to the screen: the camera stays on it.
            support = false;
            return;
        }

        material = new Material(Context, shader, ShaderName);
        shadowCamera = new ShadowCamera(this, mainCamera);
        var (w, h) = RenderSize();
        highQualityBloom = new HighQualityBloom(material, w, h);
        reverseDepthCmd = new CommandBuffer { Name = ReverseDepthBufferName };
        heightFogCmd = new CommandBuffer { Name = HeightFogBufferName };
        _screenSeen = (Context.Screen.Width, Context.Screen.Height);
        BuildTargets(w, h);
        inited = true;
        cB_Renderers.Add(this);
    }

    protected override void OnEnable()
    {
        if (inited && colorBuffer is null)
        {
            BuildTargets(_size.Width, _size.Height);
        }

        Attach();
    }

    /// <summary>The camera goes back to the screen and the targets back to the pool until the component is enabled again.</summary>
    protected override void OnDisable()
    {
        highQualityBloom?.Release();
        Detach();
        GiveTargets();
        if (shadowCamera?.shadowCamera is { } shadow && IsAlive(shadow))
        {
            shadow.Enabled = false;
        }

        Context.ShaderGlobals.DisableKeyword(ShadowCamera.ShadowKeyword);
    }

    protected override void OnDestroy()
    {
        // The camera first, so it never draws into what is given back below.
        Detach();
        highQualityBloom?.Release();
        GiveTargets();
        shadowCamera?.Destroy();
        shadowCamera = null;
        reverseDepthCmd?.Dispose();
        heightFogCmd?.Dispose();
        if (material is not null)
        {
            DestroyImmediate(material);
            material = null;
        }

        ClientServices.Of(Context).SceneRenderers.Remove(this);
        inited = false;
    }

    private (int Width, int Height) RenderSize()
    {
        var w = BigWorld.widht;
        var h = BigWorld.height;
        return w > 0 && h > 0 ? (w, h) : (Context.Screen.Width, Context.Screen.Height);
    }

    /// <summary>Points the camera at the targets and hangs the depth command buffer on it.</summary>
    private void Attach()
    {
        if (!inited || _attached || !IsAlive(mainCamera) || colorBuffer is null || depthBuffer is null)
        {
            return;
        }

        mainCamera.SetTargetBuffers(colorBuffer.ColorBuffer, depthBuffer.DepthBuffer);
        mainCamera.AddCommandBuffer(CommandBufferEvent, reverseDepthCmd!);
        _attached = true;
    }

    /// <summary>Gives the camera back to the screen and takes this component's command buffers off it.</summary>
    private void Detach()
    {
        if (!_attached)
        {
            return;
        }

        _attached = false;
        if (IsAlive(mainCamera))
        {
            mainCamera.TargetTexture = null;
            mainCamera.RemoveCommandBuffer(CommandBufferEvent, reverseDepthCmd!);
            if (heightFogRendering)
            {
                mainCamera.RemoveCommandBuffer(CommandBufferEvent, heightFogCmd!);
            }
        }

        heightFogRendering = false;
    }
}

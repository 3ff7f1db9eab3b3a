using System.Collections.Concurrent;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render.PlayEffects;

/// <summary>
/// A play effect's material side: the authored tracks written each running frame into one property block over
/// the renderer's shared materials (which are never copied), the renderer hidden while waiting and after the end,
/// and optionally the object turned toward the camera.
/// </summary>
/// <remarks>Main thread. Configured by its template; scripts do not call it.</remarks>
public partial class CustomPlayEffects : WaitAgaindUpdate
{
    /// <summary>Property identifiers by track name, shared by every effect of the process.</summary>
    public static readonly ConcurrentDictionary<string, int> fresnelColorID = new(StringComparer.Ordinal);

    public MaterialPropertyBlock? propertyBlock;

    /// <summary>The object's renderer; found on the object when not set.</summary>
    public Renderer? mRenderer;

    public List<CustomPlayEffectsMaterialFloat> allFloat = [];
    public List<CustomPlayEffectsMaterialRange> allRange = [];
    public List<CustomPlayEffectsMaterialVector> allVector = [];
    public List<CustomPlayEffectsMaterialColor> allColor = [];
    public List<CustomPlayEffectsMaterialTexture> allTexture = [];

    /// <summary>Sorting order given to the renderer at the first start.</summary>
    public int m_SortingOrder;

    public RendererMode m_RendererMode = RendererMode.Mesh;

    /// <summary>Degrees of roll of a billboard about its facing axis.</summary>
    public float billboardRotation;

    /// <summary>The open tracks: floats, ranges, vectors, colours, textures.</summary>
    public CustomPlayEffectsMateriaItem[] allItem = [];

    // Found when a play starts: effects are placed before they are enabled, not moved between canvases while running.
    private Engine.UI.Canvas? _canvas;
    private BillboardFrameCache? _facings;

    public RendererMode rendererMode
    {
        get => m_RendererMode;
        set => m_RendererMode = value;
    }

    /// <summary>The identifier of a shader property name, computed once per name for the process.</summary>
    public static int PropertyId(string name) => fresnelColorID.GetOrAdd(name, static n => ShaderPropertyIds.Get(n));

    /// <summary>First start: the renderer, its sorting order, the block, the tracks' identifiers and the open tracks; then plays.</summary>
    public override void OnStart()
    {
        FindRenderer();
        if (IsAlive(mRenderer))
        {
            mRenderer.SortingOrder = m_SortingOrder;
        }

        propertyBlock ??= new MaterialPropertyBlock();
        var open = new List<CustomPlayEffectsMateriaItem>();
        Collect(allFloat, open);
        Collect(allRange, open);
        Collect(allVector, open);
        Collect(allColor, open);
        Collect(allTexture, open);
        allItem = [.. open];
        isStart = true;
        AgainPlay();
    }

    /// <summary>Plays from the start: shown at once without a delay; the tracks start and the time-0 state is written.</summary>
    public override void AgainPlay()
    {
        isRun = true;
        FindRenderer();
        _canvas = GetComponentInParent<Engine.UI.Canvas>();
        if (m_Delay > 0f)
        {
            Phase = WaitAgaindPhase.Wait;
        }
        else
        {
            SetRendererEnabled(true);
            Phase = WaitAgaindPhase.Run;
        }

        nowTime = 0f;
        var block = propertyBlock ??= new MaterialPropertyBlock();
        foreach (var item in allItem)
        {
            item.Owner ??= Context;
            item.Start(block);
        }

        Apply(block);
        Step(0f);
    }

    public override void Wait() => SetRendererEnabled(false);

    public override void EndWait() => SetRendererEnabled(true);

    public override void End()
    {
        base.End();
        SetRendererEnabled(false);
    }

    /// <summary>One running frame: the block rebuilt from the tracks at the run's normalised time.</summary>
    public override void Run()
    {
        var block = propertyBlock ??= new MaterialPropertyBlock();
        block.Clear();
        Orient();
        var t = NormalizedTime;
        foreach (var item in allItem)
        {
            item.SetValue(block, t);
        }

        Apply(block);
    }

    /// <summary>The current phase evaluated at its start (time 0), without ending.</summary>
    public void NowDisable()
    {
        nowTime = 0f;
        Step(0f);
    }

    /// <summary>The camera effects face: the world camera of the nearest enclosing canvas, else the main one, else the deepest.</summary>
    public Camera? GetCamera() => CameraFor(GetComponentInParent<Engine.UI.Canvas>());

    private Camera? CameraFor(Engine.UI.Canvas? canvas)
    {
        if (IsAlive(canvas) && IsAlive(canvas.WorldCamera))
        {
            return canvas.WorldCamera;
        }

        var cameras = Context.Cameras;
        if (cameras.Main is { } main)
        {
            return main;
        }

        var all = cameras.ByDepth();
        return all.Count > 0 ? all[^1] : null;
    }

    protected override void OnDisable()
    {
        nowTime = 0f;
        Step(0f);
        End();
    }

    protected override void OnDestroy() => End();

    private void Orient()
    {
        if (m_RendererMode == RendererMode.Mesh || CameraFor(_canvas) is not { } camera)
        {
            return;
        }

        var cameraTransform = camera.Transform;
        if (m_RendererMode == RendererMode.Billboard)
        {
            _facings ??= Context.GetService(static _ => new BillboardFrameCache());
            var facing = _facings.Facing(camera, Context.Time.FrameCount);
            Transform.Rotation = billboardRotation == 0f ? facing : facing * Engine.Mathematics.QuaternionMath.AngleAxis(billboardRotation, System.Numerics.Vector3.UnitZ);
        }
        else
        {
            var axis = Transform.Parent is { } parent ? parent.Forward : System.Numerics.Vector3.UnitZ;
            Transform.Rotation = PlayOrientation.Stretched(axis, cameraTransform.Position - Transform.Position);
        }
    }

    // The renderer may have been destroyed mid-timeline (its object reused, a part removed): look again, else write nothing.
    private void FindRenderer()
    {
        if (!IsAlive(mRenderer))
        {
            mRenderer = GetComponent<Renderer>();
        }
    }

    private void SetRendererEnabled(bool enabled)
    {
        FindRenderer();
        if (IsAlive(mRenderer))
        {
            mRenderer.Enabled = enabled;
        }
    }

    private void Apply(MaterialPropertyBlock block)
    {
        FindRenderer();
        if (IsAlive(mRenderer))
        {
            mRenderer.SetPropertyBlock(block);
        }
    }

    private void Collect<T>(List<T>? tracks, List<CustomPlayEffectsMateriaItem> open)
        where T : CustomPlayEffectsMateriaItem
    {
        if (tracks is null)
        {
            return;
        }

        foreach (var track in tracks)
        {
            if (track is not { isOpen: true })
            {
                continue;
            }

            track.Owner = Context;
            track.Resolve();
            open.Add(track);
        }
    }
}

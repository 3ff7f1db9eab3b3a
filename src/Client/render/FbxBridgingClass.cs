using System.Collections;
using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Particles;
using Waystone.Engine.Rendering;
using Waystone.Engine.Routines;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Render;

/// <summary>
/// The bridge of character and model templates: body meshes swapped from bundles, the animator driven for scripts,
/// and the combat effects on the model's renderers, a rim flash that fades out and a dissolve that eats the model
/// away. Values go through each renderer's property block over its materials, so shared materials never change;
/// shader keywords select variants per material, so they go to the renderer's own copies, destroyed with the model.
/// </summary>
/// <remarks>
/// Main thread. Renderer groups are a bit mask: <see cref="SkinnedGroup"/>, <see cref="MeshGroup"/>,
/// <see cref="ParticleGroup"/>. No script object is made at creation; it is made on demand.
/// </remarks>
[ScriptClass("FbxBridgingClass")]
public partial class FbxBridgingClass : BridgingClass
{
    public const int SkinnedGroup = 1;
    public const int MeshGroup = 2;
    public const int ParticleGroup = 4;
    public const int AllGroups = SkinnedGroup | MeshGroup | ParticleGroup;

    /// <summary>The loader types whose body mesh comes with the template, so a mesh change only shows the skinned renderers.</summary>
    public const byte TemplateMeshForSkinned = 0;
    public const byte TemplateMeshForMesh = 2;

    public const string GreyKeyword = "_geryMode";
    public const string DissolveKeyword = "_DissolveMode";
    public const string PowerKeyword = "_PowerMode";
    public const string ColorProperty = "_Color";
    public const string RimPowerProperty = "_RimPower";
    public const string RimColorProperty = "_RimColor";
    public const string AllPowerProperty = "_AllPower";
    public const string DissolveColorProperty = "_DissolveColor";
    public const string NoiseTextureProperty = "_NoiseTex";
    public const string RampTextureProperty = "_RampTex";
    public const string ThresholdProperty = "_Threshold";

    /// <summary>The bundle and asset of the material that carries the dissolve's noise and ramp.</summary>
    public const string DissolveBundle = "Effect/DissolveMat";
    public const string DissolveMaterialName = "DissolveMat";

    public const string MeshNameSeparator = "_fbx_";
    public const string SkinnedMeshPrefix = "body_";

    public const float DefaultRimLife = 0.6f;
    public const int DefaultAllPower = 10;

    [ScriptMember]
    public static readonly int MainTexID = ShaderPropertyIds.Get(Material.MainTextureProperty);

    [ScriptMember]
    public static readonly int s_AllPower = ShaderPropertyIds.Get(AllPowerProperty);

    private static readonly int s_rimColor = ShaderPropertyIds.Get(RimColorProperty);
    private static readonly int s_threshold = ShaderPropertyIds.Get(ThresholdProperty);

    public Animator? _animator;

    /// <summary>Renderer group 1.</summary>
    public SkinnedMeshRenderer?[] smrs = [];

    /// <summary>Renderer group 2.</summary>
    public MeshRenderer?[] mrs = [];

    /// <summary>The mesh filter of each of <see cref="mrs"/>, filled at creation.</summary>
    public MeshFilter?[] mfs = [];

    public ParticleSystem?[] particleSystems = [];

    /// <summary>Renderer group 4.</summary>
    public ParticleSystemRenderer?[] psRenderers = [];

    /// <summary>How the body mesh is supplied; set by scripts.</summary>
    [ScriptMember]
    public byte loadtype;

    /// <summary>Attachment-point data for scripts.</summary>
    [ScriptMember]
    public World.PointData pointData = new();

    public AssetObjectCallBackD? bodyasset;

    public AssetObjectCallBackD? skininfoasset;

    /// <summary>Holds the default colours <see cref="ResetPropertyColorDefault"/> restores.</summary>
    public Material? sourceMat;

    /// <summary>Seconds of the rim fade.</summary>
    public float maxLife = DefaultRimLife;

    /// <summary>Seconds left in the rim fade.</summary>
    public float mLife;

    /// <summary>Peak of the effect power.</summary>
    public int allPower = DefaultAllPower;

    public Color rimColor = Color.Clear;

    public bool startRim;

    private readonly MaterialPropertyBlock _scratch = new();
    private readonly List<Material> _ownMaterials = [];
    private readonly List<Routine> _dissolves = [];

    /// <summary>The player's own model, set by scripts.</summary>
    [ScriptMember]
    public static FbxBridgingClass? MainPlayer
    {
        get => Shared.MainPlayer is { IsDestroyed: false } live ? live : null;
        set => Shared.MainPlayer = value;
    }

    private static ModelEffectsShared Shared => EngineContext.Current.GetService(static _ => new ModelEffectsShared());

    /// <summary>Loads the body mesh templateName + "_fbx_" + p of a mesh-renderer model from bundle path + "/" + that name.</summary>
    [ScriptMember]
    public void SetMesh(string path, string templateName, string p)
    {
        EnableSMR(true);
        ResetForMeshChange();
        if (loadtype == TemplateMeshForMesh)
        {
            EnableSMR(true);
            return;
        }

        ClearMeshes();
        var name = templateName + MeshNameSeparator + p;
        bodyasset = LoadAsset<EngineObject>(bodyasset, path + "/" + name, name, OnMeshArrived);
    }

    /// <summary>Loads the body mesh "body_" + p of a skinned model from bundle path + "/" + that name.</summary>
    [ScriptMember]
    public void SetSkinnedMesh(string path, string templateName, string p)
    {
        StopRim();
        StopDissolves();
        ResetForMeshChange();
        if (loadtype == TemplateMeshForSkinned)
        {
            EnableSMR(true);
            return;
        }

        ClearMeshes();
        var name = SkinnedMeshPrefix + p;
        bodyasset = LoadAsset<EngineObject>(bodyasset, path + "/" + name, name, OnMeshArrived);
    }

    /// <summary>Shows or hides every skinned renderer, and runs or stops the animator with them.</summary>
    [ScriptMember]
    public void EnableSMR(bool enable)
    {
        foreach (var smr in smrs)
        {
            if (IsAlive(smr))
            {
                smr.Enabled = enable;
            }
        }

        if (IsAlive(_animator))
        {
            _animator.Enabled = enable;
        }
    }

    /// <summary>A rim flash of <paramref name="color"/> whose power falls from <paramref name="maxPower"/> to 0 over <paramref name="maxLife"/> seconds.</summary>
    [ScriptMember]
    public void PlayRim(Color color, float power, float maxLife, int maxPower)
    {
        rimColor = color;
        this.maxLife = maxLife;
        mLife = maxLife;
        allPower = maxPower;
        startRim = true;
        SetKeyword(PowerKeyword, true, SkinnedGroup | MeshGroup);
        SetMaterialFloat(RimPowerProperty, power, AllGroups);
    }

    /// <summary>After <paramref name="delay"/> seconds the model dissolves over <paramref name="duration"/> seconds, its edge glowing in <paramref name="color"/>.</summary>
    [ScriptMember]
    public void PlayDissolve(float duration, float delay, Color color)
    {
        var source = LoadDissolveMaterial();
        var noise = source?.GetTexture(NoiseTextureProperty);
        var ramp = source?.GetTexture(RampTextureProperty);
        foreach (var mr in mrs)
        {
            PrepareDissolve(mr, noise, ramp, color);
        }

        foreach (var smr in smrs)
        {
            PrepareDissolve(smr, noise, ramp, color);
        }

        _dissolves.RemoveAll(static r => r.IsDone);
        if (SceneObject.IsActivated)
        {
            _dissolves.Add(StartRoutine(Dissolve(duration, delay)));
        }
    }

    public override void SetMaterialColor(string name, Color color, int type)
    {
        var id = ShaderPropertyIds.Get(name);
        ForGroups(type, (renderer, block) => block.SetColor(id, color), name);
    }

    public override void SetMaterialFloat(string name, float f, int type)
    {
        var id = ShaderPropertyIds.Get(name);
        ForGroups(type, (renderer, block) => block.SetFloat(id, f), name);
    }

    /// <summary>Turns the keyword on or off on groups 1 and 2; the particle bit is ignored.</summary>
    public override void SetEnableKeyword(string name, bool enable, int type) => SetKeyword(name, enable, type);

    /// <summary>Restores a colour from <see cref="sourceMat"/> on groups 1 and 2; nothing without it.</summary>
    public override void ResetPropertyColorDefault(string name, int type)
    {
        if (!IsAlive(sourceMat))
        {
            return;
        }

        var color = sourceMat.GetColor(name);
        SetMaterialColor(name, color, type & (SkinnedGroup | MeshGroup));
    }

    public override void SortingOrderChange(int sortingOrder)
    {
        foreach (var renderer in AllRenderers())
        {
            renderer.SortingOrder = sortingOrder;
        }
    }

    public override void LayerChange(int layer)
    {
        if ((uint)layer >= SceneObject.LayerCount)
        {
            Context.Log.Warning($"LayerChange: {layer} is no layer", this);
            return;
        }

        foreach (var renderer in AllRenderers())
        {
            renderer.SceneObject.Layer = layer;
        }
    }

    /// <summary>Switches at once (no blend) to state <paramref name="name"/> on layer 0 at normalised time <paramref name="norTime"/>.</summary>
    public override void ChangeAnimation(string name, float norTime)
    {
        if (IsAlive(_animator))
        {
            _animator.Play(name, 0, norTime);
        }
    }

    /// <summary>Switches at once to state <paramref name="name"/> on layer 0 from its start, without the animator's warnings.</summary>
    public override void ChangeAnimation(string name)
    {
        if (IsAlive(_animator))
        {
            _animator.LogWarnings = false;
            _animator.Play(name, 0, 0f);
        }
    }

    [ScriptMember]
    public void ChangeAnimationSpeed(float sp)
    {
        if (IsAlive(_animator))
        {
            _animator.Speed = sp;
        }
    }

    public override float GetNormalizedTime() => IsAlive(_animator) ? _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime : 0f;

    public override void SetFloat(string name, float param)
    {
        if (IsAlive(_animator))
        {
            _animator.SetFloat(name, param);
        }
    }

    [ScriptMember]
    public void SetInteger(string name, int type)
    {
        if (IsAlive(_animator))
        {
            _animator.SetInteger(name, type);
        }
    }

    [ScriptMember]
    public void SetEntity()
    {
    }

    [ScriptMember]
    public void InitBone()
    {
    }

    /// <summary>The per-frame step: advances the rim fade; scripts may run it themselves.</summary>
    [ScriptMember("Update")]
    public void FrameStep()
    {
        if (!startRim)
        {
            return;
        }

        mLife -= Context.Time.DeltaTime;

        // Past the end the power would go negative and darken the rim: it stops at zero.
        var power = maxLife > 0f ? MathF.Max(mLife, 0f) / maxLife * allPower : 0f;
        WriteAll(s_AllPower, power);
        WriteAll(s_rimColor, rimColor);
        if (mLife < 0f)
        {
            StopRim();
        }
    }

    /// <summary>Releases what the model owns: its material copies, the renderer lists, both mesh loaders and its routines.</summary>
    public override void OnDelete()
    {
        foreach (var material in _ownMaterials)
        {
            Destroy(material);
        }

        _ownMaterials.Clear();
        smrs = [];
        mrs = [];
        mfs = [];
        particleSystems = [];
        psRenderers = [];
        OnPoolEvent();
        bodyasset?.PutPool();
        bodyasset = null;
        skininfoasset?.PutPool();
        skininfoasset = null;
        StopAllRoutines();
        _dissolves.Clear();
    }

    /// <summary>The creation step: the animator's warnings off, the mesh filter of each mesh renderer found.</summary>
    protected override void Awake()
    {
        if (IsAlive(_animator))
        {
            _animator.LogWarnings = false;
        }

        mfs = new MeshFilter?[mrs.Length];
        for (var i = 0; i < mrs.Length; i++)
        {
            mfs[i] = IsAlive(mrs[i]) ? mrs[i]!.GetComponent<MeshFilter>() : null;
        }
    }

    protected override void Update() => FrameStep();

    /// <summary>Releases <paramref name="last"/> and starts a loader of asset <paramref name="name"/> of bundle <paramref name="path"/>.</summary>
    protected static AssetObjectCallBackD LoadAsset<T>(AssetObjectCallBackD? last, string path, string name, Action<T>? action)
        where T : EngineObject
    {
        last?.PutPool();
        var loader = new AssetObjectCallBackD();
        loader.Init(path, name, action);
        return loader;
    }

    private IEnumerator Dissolve(float duration, float delay)
    {
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }

        SetKeyword(DissolveKeyword, true, SkinnedGroup | MeshGroup);
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Context.Time.DeltaTime;
            var threshold = elapsed / duration;
            foreach (var smr in smrs)
            {
                Write(smr, s_threshold, threshold);
            }

            yield return null;
        }

        SetKeyword(DissolveKeyword, false, SkinnedGroup | MeshGroup);
    }

    private void PrepareDissolve(Renderer? renderer, Texture? noise, Texture? ramp, Color color)
    {
        if (!IsAlive(renderer))
        {
            return;
        }

        renderer.GetPropertyBlock(_scratch);
        if (noise is not null && Has(renderer, NoiseTextureProperty))
        {
            _scratch.SetTexture(NoiseTextureProperty, noise);
        }

        if (ramp is not null && Has(renderer, RampTextureProperty))
        {
            _scratch.SetTexture(RampTextureProperty, ramp);
        }

        if (Has(renderer, DissolveColorProperty))
        {
            _scratch.SetColor(DissolveColorProperty, color);
        }

        if (Has(renderer, AllPowerProperty))
        {
            _scratch.SetFloat(s_AllPower, allPower);
        }

        renderer.SetPropertyBlock(_scratch);
        SetKeyword(renderer, DissolveKeyword, false);
    }

    // The material is asked for every dissolve; the bundle object keeps it loaded after the first time.
    private Material? LoadDissolveMaterial()
    {
        Material? material = null;
        try
        {
            var bundle = ScenePoolMgr.GetAssetBundleObject(DissolveBundle, true);
            material = bundle is { isDone: true } ? bundle.LoadAssetSync<Material>(DissolveMaterialName) : null;
        }
        catch (Exception ex)
        {
            // A client whose bundles are not set up still dissolves with what the models carry.
            Context.Log.Warning($"PlayDissolve: {DissolveBundle}: {ex.Message}", this);
        }

        if (material is null)
        {
            Context.Log.Warning($"PlayDissolve: no {DissolveMaterialName} in {DissolveBundle}; the models keep their own noise and ramp", this);
        }

        return material;
    }

    private void ResetForMeshChange()
    {
        SetKeyword(GreyKeyword, false, SkinnedGroup | MeshGroup);
        SetKeyword(DissolveKeyword, false, SkinnedGroup | MeshGroup);
        ResetPropertyColorDefault(ColorProperty, SkinnedGroup | MeshGroup);
        SetKeyword(PowerKeyword, false, SkinnedGroup | MeshGroup);
    }

    private void ClearMeshes()
    {
        foreach (var smr in smrs)
        {
            if (IsAlive(smr))
            {
                smr.SharedMesh = null;
            }
        }

        foreach (var mr in mrs)
        {
            if (IsAlive(mr))
            {
                mr.AdditionalVertexStreams = null;
            }
        }

        foreach (var mf in mfs)
        {
            if (IsAlive(mf))
            {
                mf.SharedMesh = null;
            }
        }
    }

    private void OnMeshArrived(EngineObject asset)
    {
        var mesh = asset as Mesh;
        if (smrs.Length > 0 && IsAlive(smrs[0]))
        {
            smrs[0]!.SharedMesh = mesh;
        }

        if (mrs.Length > 0)
        {
            if (mfs.Length > 0 && IsAlive(mfs[0]))
            {
                mfs[0]!.SharedMesh = mesh;
            }

            if (IsAlive(mrs[0]))
            {
                mrs[0]!.AdditionalVertexStreams = mesh;
            }
        }
    }

    private void StopRim()
    {
        startRim = false;
        SetKeyword(PowerKeyword, false, SkinnedGroup | MeshGroup);
    }

    private void StopDissolves()
    {
        foreach (var routine in _dissolves)
        {
            StopRoutine(routine);
        }

        _dissolves.Clear();
    }
}

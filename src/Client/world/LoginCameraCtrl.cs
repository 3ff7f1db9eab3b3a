using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// The role-selection camera: it glides to a spot <see cref="dis"/> in front of the chosen character and
/// <see cref="hight"/> above it, looking at its chest, and moves the character onto the "Player" layer under
/// the light of its sex.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("LoginCameraCtrl")]
public sealed class LoginCameraCtrl : Behaviour
{
    public const string DefaultLayer = "Default";
    public const string PlayerLayer = "Player";

    /// <summary>The sex whose light is <see cref="light_nan"/>.</summary>
    public const int MaleSex = 1;

    /// <summary>Distance in front of the character.</summary>
    [ScriptMember]
    public float dis = 7f;

    /// <summary>Height above the character.</summary>
    [ScriptMember]
    public float hight = 1.2f;

    /// <summary>Height of the point looked at.</summary>
    [ScriptMember]
    public float look = 0.5f;

    /// <summary>Share of the way covered each frame.</summary>
    [ScriptMember]
    public float moveSpeed = 0.05f;

    [ScriptMember]
    public SceneObject? light_nan;

    [ScriptMember]
    public SceneObject? light_nv;

    /// <summary>Carried for scripts.</summary>
    [ScriptMember]
    public SceneObject? content;

    private Transform? _target;

    /// <summary>The character looked at; null before the first.</summary>
    public Transform? Target => EngineObject.IsAlive(_target) ? _target : null;

    /// <summary>
    /// Looks at <paramref name="target"/>: the previous character's renderers go back to the layer "Default" and
    /// the new one's to "Player"; sex 1 lights it with <see cref="light_nan"/>, any other with <see cref="light_nv"/>.
    /// </summary>
    /// <param name="time">Not used.</param>
    [ScriptMember]
    public void LookAtTarget(Transform? target, float time, int sex)
    {
        _ = time;
        if (EngineObject.IsAlive(_target))
        {
            SetRendererLayer(_target, DefaultLayer);
        }

        _target = target;
        if (!EngineObject.IsAlive(target))
        {
            return;
        }

        SetRendererLayer(target, PlayerLayer);
        var male = sex == MaleSex;
        if (EngineObject.IsAlive(light_nan))
        {
            light_nan.SetActive(male);
        }

        if (EngineObject.IsAlive(light_nv))
        {
            light_nv.SetActive(!male);
        }
    }

    protected override void Update()
    {
        // A character destroyed while looked at leaves the camera where it is.
        if (!EngineObject.IsAlive(_target))
        {
            return;
        }

        var camera = Transform;
        camera.LookAt(_target.Position + new Vector3(0f, look, 0f));
        var spot = _target.TransformPoint(new Vector3(0f, 0f, dis)) + new Vector3(0f, hight, 0f);
        camera.Position = VectorMath.Lerp(camera.Position, spot, moveSpeed);
    }

    private void SetRendererLayer(Transform root, string layerName)
    {
        var layer = Context.Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Context.Log.Warning($"LoginCameraCtrl: the layer \"{layerName}\" has no number; the renderers of {root.Name} keep theirs", this);
            return;
        }

        foreach (var renderer in root.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            renderer.SceneObject.Layer = layer;
        }
    }
}

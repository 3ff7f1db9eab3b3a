using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// A group of HUD elements (floating texts) that drifts steadily in <see cref="dir"/> at <see cref="moveSpeed"/> units
/// a second of game time while it holds any. It registers with the HUD layout when made and leaves it on <see cref="Dispose"/>.
/// </summary>
/// <remarks>Main thread. <see cref="count"/> follows the elements actually held: removing one that is not there changes nothing.</remarks>
[ScriptClass("HudLayoutItem")]
public sealed class HudLayoutItem
{
    public const float DefaultMoveSpeed = 0.1f;

    [ScriptMember]
    public HudLayoutItem(Vector3 dir)
    {
        this.dir = dir;
        _layout = ClientServices.Current.HudLayout;
        _layout?.AddItem(this);
    }

    private HudLayout? _layout;
    private List<Transform> _items = [];

    [ScriptMember]
    public float moveSpeed = DefaultMoveSpeed;

    [ScriptMember]
    public Vector3 dir;

    [ScriptMember]
    public int count;

    /// <summary>The elements moved (a copy for scripts; setting it replaces them).</summary>
    [ScriptMember("items")]
    public Transform[] Items
    {
        get => [.. _items];
        set
        {
            _items = [.. value ?? []];
            count = _items.Count;
        }
    }

    [ScriptMember]
    public void Add(Transform? t)
    {
        if (t is not null)
        {
            _items.Add(t);
            count++;
        }
    }

    [ScriptMember]
    public void Remove(Transform? t)
    {
        if (t is not null && _items.Remove(t))
        {
            count--;
        }
    }

    /// <summary>Lets go of every element and leaves the HUD layout.</summary>
    [ScriptMember]
    public void Dispose()
    {
        _items.Clear();
        count = 0;
        _layout?.RemoveItem(this);
        _layout = null;
    }

    /// <summary>One step of the current frame's game time.</summary>
    [ScriptMember]
    public void Update() => Step(ClientServices.Current.Engine.Time.DeltaTime);

    /// <summary>Does nothing; the scripts call it.</summary>
    [ScriptMember]
    public void MoveFast()
    {
    }

    internal void Step(float deltaTime)
    {
        if (count <= 0)
        {
            return;
        }

        var step = dir * moveSpeed * deltaTime;
        for (var i = 0; i < _items.Count; i++)
        {
            var t = _items[i];
            if (EngineObject.IsAlive(t))
            {
                t.LocalPosition += step;
            }
        }
    }
}

using Waystone.Client.Core;
using Waystone.Engine.Objects;
using Waystone.Engine.UI.Events;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Assets;

/// <summary>On a UI widget: a pointer pressed and released over it asks the scripts' global "PlaySound" for the standard sound of its type.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("ClickSound")]
public sealed class ClickSound : Behaviour, IPointerClickHandler
{
    /// <summary>The global script function that plays a standard sound by type number.</summary>
    public const string lua_function = "PlaySound";

    [ScriptMember]
    public SoundType sound_type;

    /// <summary>The standard sounds of widgets.</summary>
    public enum SoundType
    {
        none = 0,
        open = 1,
        close = 2,
        cheakMark = 3,
        toggle = 4,
        confirm = 5,
        pop = 6,
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (sound_type == SoundType.none || MyLuaClient.Instance?.Host is not { } host)
        {
            return;
        }

        try
        {
            using var play = host.Globals.GetFunction(lua_function);
            play?.Call((int)sound_type);
        }
        catch (ScriptException ex)
        {
            Context.Log.Error($"{lua_function}({(int)sound_type}): {ex.Message}", this);
        }
    }
}

using System.Globalization;
using Waystone.Engine.UI;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Core;

/// <summary>
/// A text bridge: scripts set the SDF text of its object through it, and a text set before the text component
/// is known waits in <see cref="showValue"/>. Its script object receives the bridge itself as "text".
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("BridgingTMPText")]
public class BridgingTMPText : BridgingLuaFile
{
    /// <summary>The SDF text component; found on the same object when not set.</summary>
    [ScriptMember]
    public SdfText? text;

    /// <summary>A text waiting to be shown.</summary>
    public string? showValue;

    [ScriptMember]
    public void SetText(string? value) => Show(value ?? string.Empty);

    /// <summary>Shows <paramref name="format"/> with "{0}", "{1}" ... filled from <paramref name="values"/>.</summary>
    [ScriptMember]
    public void SetTextFormat(string format, object?[]? values) =>
        Show(string.Format(CultureInfo.InvariantCulture, format ?? string.Empty, values ?? []));

    public override void LuaTableFinish()
    {
        FindText();
        if (luaTable is { IsAlive: true } table)
        {
            table.RawSet("text", this);
        }
    }

    public override void OnDelete() => text = null;

    protected override void Awake()
    {
        FindText();
        if (!string.IsNullOrEmpty(showValue))
        {
            Show(showValue);
        }
    }

    private void FindText()
    {
        if (!IsAlive(text))
        {
            text = SceneObject.GetComponent<SdfText>();
        }
    }

    private void Show(string value)
    {
        if (IsAlive(text))
        {
            text.Text = value;
            showValue = null;
        }
        else
        {
            showValue = value;
        }
    }
}

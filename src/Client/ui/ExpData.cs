namespace Waystone.Client.UI;

/// <summary>One target of an <see cref="ExpSlider"/>: the value to reach, at once when direct.</summary>
public struct ExpData
{
    public float value;
    public bool isDirect;

    public ExpData(float value, bool isDirect)
    {
        this.value = value;
        this.isDirect = isDirect;
    }
}

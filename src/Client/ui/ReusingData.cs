using System.Numerics;

namespace Waystone.Client.UI;

/// <summary>One cell index of a <see cref="ScrollPageView"/>: where its cell sits and whether it is shown.</summary>
public sealed class ReusingData
{
    public int _index;

    /// <summary>The cell's top-left corner in the content.</summary>
    public Vector3 pos;

    public ReusingStatus status = ReusingStatus.Hide;
}

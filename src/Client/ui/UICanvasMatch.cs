using Waystone.Client.Core;
using Waystone.Engine.Objects;
using Waystone.Engine.UI;

namespace Waystone.Client.UI;

/// <summary>
/// Chooses whether its canvas scales by width or by height: a screen narrower than the design resolution
/// (<see cref="width"/> by <see cref="height"/>) matches width, a wider one matches height, so the design always fits.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class UICanvasMatch : Behaviour
{
    public int width;
    public int height;

    /// <summary>The live instances of the client.</summary>
    public static List<UICanvasMatch> matchs => ClientServices.Current.CanvasMatches;

    /// <summary>Gives every live instance the design size and matches it.</summary>
    public static void SetWH(int width, int height)
    {
        foreach (var match in matchs.ToArray())
        {
            match.WH(width, height);
        }
    }

    public void WH(int width, int height)
    {
        this.width = width;
        this.height = height;
        Match();
    }

    public void Match()
    {
        var screen = Context.Screen;
        if (height <= 0 || width <= 0 || GetComponent<CanvasScaler>() is not { } scaler)
        {
            return;
        }

        var s = screen.Width / (float)screen.Height;
        var x = width / (float)height;
        scaler.MatchWidthOrHeight = s < x ? 0f : 1f;
    }

    protected override void Awake()
    {
        ClientServices.Of(Context).CanvasMatches.Add(this);
        Match();
    }

    protected override void OnDestroy() => ClientServices.Of(Context).CanvasMatches.Remove(this);
}

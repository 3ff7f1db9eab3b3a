namespace Waystone.Engine.UI;

public enum ScaleMode
{
    /// <summary>One UI unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize = 0,

    /// <summary>The canvas scales so the reference resolution fits the screen as the match mode says.</summary>
    ScaleWithScreenSize = 1,
}

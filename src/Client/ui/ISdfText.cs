using System.Numerics;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;

namespace Waystone.Client.UI;

/// <summary>
/// What the script bridge needs of the engine's SDF text component: its text, its rect and the character and
/// link hit tests. The UI system's SDF text provides these; a component that implements this stands in until then.
/// </summary>
/// <remarks>Main thread.</remarks>
public interface ISdfText
{
    string Text { get; set; }

    RectTransform? RectTransform { get; }

    /// <summary>The index of the character under <paramref name="screenPoint"/> as seen by <paramref name="camera"/>, or -1.</summary>
    int FindIntersectingCharacter(Vector2 screenPoint, Camera? camera, bool visibleOnly);

    /// <summary>The sprite index of character <paramref name="characterIndex"/>, or -1 when it is not a sprite.</summary>
    int GetSpriteIndex(int characterIndex);

    /// <summary>The index of the link under <paramref name="screenPoint"/>, or -1.</summary>
    int FindIntersectingLink(Vector2 screenPoint, Camera? camera);

    string GetLinkId(int linkIndex);

    string GetLinkText(int linkIndex);
}

using System.Numerics;
using Waystone.Client.UI;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// An SDF text for tests: characters and links are screen rectangles the test lays out; a character may be a sprite.
/// Hit tests answer from those rectangles and ignore the camera.
/// </summary>
public sealed class StandInSdfText : Behaviour, ISdfText
{
    private readonly List<(Waystone.Engine.Mathematics.Rect Box, int Sprite)> _characters = [];
    private readonly List<(string Id, string Text, Waystone.Engine.Mathematics.Rect Box)> _links = [];

    public string Text { get; set; } = string.Empty;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The cameras the hit tests were asked with.</summary>
    public List<Camera?> CamerasSeen { get; } = [];

    public StandInSdfText AddCharacter(float x, float y, float width, float height, int sprite = -1)
    {
        _characters.Add((new Waystone.Engine.Mathematics.Rect(x, y, width, height), sprite));
        return this;
    }

    public StandInSdfText AddLink(string id, string text, float x, float y, float width, float height)
    {
        _links.Add((id, text, new Waystone.Engine.Mathematics.Rect(x, y, width, height)));
        return this;
    }

    public int FindIntersectingCharacter(Vector2 screenPoint, Camera? camera, bool visibleOnly)
    {
        CamerasSeen.Add(camera);
        return _characters.FindIndex(c => c.Box.Contains(screenPoint));
    }

    public int GetSpriteIndex(int characterIndex) => _characters[characterIndex].Sprite;

    public int FindIntersectingLink(Vector2 screenPoint, Camera? camera)
    {
        CamerasSeen.Add(camera);
        return _links.FindIndex(l => l.Box.Contains(screenPoint));
    }

    public string GetLinkId(int linkIndex) => _links[linkIndex].Id;

    public string GetLinkText(int linkIndex) => _links[linkIndex].Text;
}

namespace Waystone.Client.Render;

/// <summary>The model-effect state of one client that scripts share.</summary>
internal sealed class ModelEffectsShared
{
    public FbxBridgingClass? MainPlayer;
}

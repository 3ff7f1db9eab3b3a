namespace Waystone.Engine.Scenes;

public enum SceneOperationKind
{
    Load = 0,
    Unload = 1,
}

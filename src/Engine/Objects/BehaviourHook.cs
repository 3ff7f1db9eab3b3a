namespace Waystone.Engine.Objects;

internal enum BehaviourHook
{
    Start,
    Update,
    LateUpdate,
    ApplicationFocus,
    ApplicationPause,
    ApplicationQuit,
}

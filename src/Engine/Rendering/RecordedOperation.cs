namespace Waystone.Engine.Rendering;

/// <summary>One thing the recording backend saw drawn, in order.</summary>
public abstract record RecordedOperation;

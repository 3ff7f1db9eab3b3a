namespace Waystone.Engine.Rendering;

/// <summary>A command buffer run, at a camera event or directly (null), with what it drew.</summary>
public sealed record RecordedCommandBuffer(string Name, CameraEvent? Event, IReadOnlyList<RecordedOperation> Operations) : RecordedOperation;

/*
 * Notes which buffers a clear touched and the colour passed along.
 */
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Rendering;

public sealed record RecordedClear(bool Depth, bool Color, Color Value) : RecordedOperation;

/*
 * Records the calls RenderSystem makes as plain data instead of drawing them. BeginFrame starts a
 * RecordedFrame, and BeginCamera and BeginCommandBuffer each push an operation list on a shared
 * stack. Add writes to the list on top, so a clear in a command buffer lands in that buffer's
 * record, which EndCommandBuffer then adds to the enclosing list. With the stack empty, operations
 * go to the current frame, or to Outside between frames. Each Begin call needs its matching End
 * call.
 */
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.UI.Rendering;

namespace Waystone.Engine.Rendering;

/// <summary>
/// Keeps what each frame would have drawn, for tests to assert on: per camera its target, clears, draws
/// (mesh, material, pass, keywords, state, instances) and command buffers with what they did.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly List<RecordedFrame> _frames = new();
    /// <summary>
    /// Operation lists still being filled, innermost on top.
    /// </summary>
    private readonly Stack<List<RecordedOperation>> _open = new();
    /// <summary>
    /// Buffer and event of each open command buffer, held until EndCommandBuffer can build the
    /// finished record.
    /// </summary>
    private readonly Stack<(CommandBuffer Buffer, CameraEvent? Event)> _buffers = new();
    private RecordedFrame? _current;
    private RecordedCamera? _camera;

    public IReadOnlyList<RecordedFrame> Frames => _frames;

    /// <summary>What was drawn between frames (a camera rendered by hand, a blit from an update).</summary>
    public RecordedFrame Outside { get; } = new(-1, 0, 0);

    public int PresentCount { get; private set; }

    public bool CanCapture => false;

    /// <summary>
    /// RenderSystem.Capabilities reads this on each access, so a test can change what the engine
    /// believes the device supports.
    /// </summary>
    public GraphicsCapabilities Capabilities { get; set; } = GraphicsCapabilities.Everything;

    /// <summary>Every resource the engine asked the backend to free, in order.</summary>
    public List<EngineObject> Released { get; } = new();

    public void BeginFrame(RenderFrame frame)
    {
        _current = new RecordedFrame(frame.FrameCount, frame.ScreenWidth, frame.ScreenHeight);
        _frames.Add(_current);
        // Lists left open from before this frame must not receive its operations.
        _open.Clear();
    }

    public void BeginCamera(CameraRenderData camera)
    {
        _camera = new RecordedCamera(camera);
        (_current ?? Outside).Cameras.Add(_camera);
        // The camera's own list goes on the stack, so what Add receives from here lands in
        // RecordedCamera.Operations directly.
        _open.Push(_camera.Operations);
    }

    public void SetRenderTarget(in RenderTargetSetup target) =>
        Add(new RecordedSetTarget(target.Color?.Name ?? (target.IsScreen ? "screen" : string.Empty), target.Depth?.Name ?? string.Empty, target.Width, target.Height, target.Viewport));

    public void Clear(bool clearDepth, bool clearColor, Color color) => Add(new RecordedClear(clearDepth, clearColor, color));

    public void Draw(DrawList list, CameraRenderData camera)
    {
        var renderers = list.InstanceRenderers;
        foreach (var batch in list.Batches)
        {
            // Names are copied out because RenderSystem clears and refills its draw lists; a
            // record that kept the list would change later.
            var objects = new string[batch.InstanceCount];
            for (var i = 0; i < objects.Length; i++)
            {
                // A mesh drawn by a command buffer has no renderer, and its instance gets an empty
                // name.
                objects[i] = renderers[batch.FirstInstance + i]?.Name ?? string.Empty;
            }

            var keywords = new List<string>(batch.Pass.KeywordNames(batch.KeywordMask));
            if (batch.Instanced)
            {
                // Instancing is a flag of the batch and not a bit in its keyword mask, so its
                // keyword is added by hand.
                keywords.Add(ShaderPrelude.InstancingKeyword);
            }

            // The unsigned comparison rejects negative indices too: -1 becomes 4294967295, which
            // is not below any count. Such a batch gets a set with no main light.
            var set = (uint)batch.LightSet < (uint)camera.LightSetCount ? camera.LightSets[batch.LightSet] : new LightSet { MainLight = -1 };
            var main = set.MainLight >= 0 ? camera.Lights[set.MainLight].Source?.Name ?? string.Empty : string.Empty;
            Add(new RecordedDraw(
                batch.Mesh.Name,
                batch.SubMesh,
                batch.Material.Name,
                batch.Pass.Shader.Name,
                batch.Pass.Name,
                keywords,
                batch.Instanced,
                batch.InstanceCount,
                batch.Queue,
                batch.State,
                batch.LightmapIndex,
                main,
                set.AdditionalCount,
                objects));
        }
    }

    public void Blit(in BlitCall blit) =>
        Add(new RecordedBlit(blit.Source?.Name ?? string.Empty, blit.Material.Name, blit.Pass.Shader.Name, blit.Pass.Name, blit.Pass.KeywordNames(blit.KeywordMask), blit.State));

    public void BeginCommandBuffer(CommandBuffer buffer, CameraEvent? cameraEvent)
    {
        _buffers.Push((buffer, cameraEvent));
        _open.Push(new List<RecordedOperation>());
    }

    public void EndCommandBuffer()
    {
        // An end without a begin is ignored.
        if (_buffers.Count == 0)
        {
            return;
        }

        var (buffer, at) = _buffers.Pop();
        // The buffer's list must come off the stack before Add runs, or the record would be added
        // to its own operations.
        var operations = _open.Pop();
        Add(new RecordedCommandBuffer(buffer.Name, at, operations));
    }

    public void EndCamera()
    {
        if (_camera is not null && _open.Count > 0)
        {
            _open.Pop();
        }

        _camera = null;
    }

    public void DrawCanvases(IReadOnlyList<CanvasDrawList> canvases)
    {
        // Canvases drawn outside a frame are not counted.
        if (_current is not null)
        {
            _current.CanvasCount = canvases.Count;
        }
    }

    /// <summary>
    /// The frame stays in Frames; later operations go to Outside.
    /// </summary>
    public void EndFrame() => _current = null;

    public bool ReadPixels(in RenderTargetSetup source, RectInt rect, Texture2D destination, int destX, int destY) => false;

    public bool SaveScreenshot(string path) => false;

    public void Present() => PresentCount++;

    public void Release(EngineObject resource) => Released.Add(resource);

    /// <summary>Forgets the frames recorded so far.</summary>
    public void Clear()
    {
        // Only frames and the contents of Outside are dropped; PresentCount and Released keep
        // their values.
        _frames.Clear();
        Outside.Cameras.Clear();
        Outside.Operations.Clear();
    }

    private void Add(RecordedOperation operation)
    {
        // An open camera or command buffer takes precedence over the frame, which keeps operations
        // nested as they ran.
        if (_open.Count > 0)
        {
            _open.Peek().Add(operation);
        }
        else
        {
            (_current ?? Outside).Operations.Add(operation);
        }
    }
}

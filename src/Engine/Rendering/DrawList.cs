namespace Waystone.Engine.Rendering;

/// <summary>Batches in drawing order and the instances they draw; refilled every camera, never shrunk.</summary>
public sealed class DrawList
{
    private DrawBatch[] _batches = new DrawBatch[64];
    private InstanceData[] _instances = new InstanceData[256];
    private Renderer?[] _instanceRenderers = new Renderer?[256];

    public int BatchCount { get; private set; }

    public int InstanceCount { get; private set; }

    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, BatchCount);

    public ReadOnlySpan<InstanceData> Instances => _instances.AsSpan(0, InstanceCount);

    /// <summary>The renderer of each instance (null for meshes drawn by command buffers).</summary>
    public ReadOnlySpan<Renderer?> InstanceRenderers => _instanceRenderers.AsSpan(0, InstanceCount);

    /// <summary>The instance array itself (valid up to <see cref="InstanceCount"/>), for uploads.</summary>
    public InstanceData[] InstanceArray => _instances;

    public void Clear()
    {
        // References are cleared so the list does not keep destroyed meshes and materials alive.
        Array.Clear(_batches, 0, BatchCount);
        Array.Clear(_instanceRenderers, 0, InstanceCount);
        BatchCount = 0;
        InstanceCount = 0;
    }

    public ref InstanceData AddInstance(Renderer? renderer)
    {
        if (InstanceCount == _instances.Length)
        {
            Array.Resize(ref _instances, _instances.Length * 2);
            Array.Resize(ref _instanceRenderers, _instances.Length);
        }

        _instanceRenderers[InstanceCount] = renderer;
        return ref _instances[InstanceCount++];
    }

    public void AddBatch(in DrawBatch batch)
    {
        if (BatchCount == _batches.Length)
        {
            Array.Resize(ref _batches, _batches.Length * 2);
        }

        _batches[BatchCount++] = batch;
    }
}

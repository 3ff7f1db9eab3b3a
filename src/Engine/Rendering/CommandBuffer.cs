/*
 * Records rendering work as a list of RenderCommand values and runs none of it itself. Each
 * recording method fills in one command with its CommandKind and the fields that kind needs, then
 * hands it to Add, which appends it, so the order of calls is the order of the list. Overloads
 * that take a property name turn it into an id through ShaderPropertyIds while recording. Within
 * this class only Clear and Dispose remove commands.
 */
using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;

namespace Waystone.Engine.Rendering;

/// <summary>
/// A list of rendering commands run at a camera event (<see cref="Camera.AddCommandBuffer"/>) or at once
/// (<see cref="RenderSystem.ExecuteCommandBuffer"/>): set a target, clear, blit through a material pass,
/// draw a renderer or a mesh, set global values and keywords, take and give back temporary textures.
/// Temporaries still held when a camera finishes are given back then.
/// </summary>
public sealed class CommandBuffer : IDisposable
{
    private readonly List<RenderCommand> _commands = new();

    public string Name { get; set; } = string.Empty;

    /// <summary>
    /// This is a live view of the list, not a snapshot. Commands recorded or cleared later show
    /// through it, and changing the buffer inside a foreach over it makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<RenderCommand> Commands => _commands;

    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    /// <summary>
    /// Disposing does the same as Clear and leaves the object usable, so recording into it again
    /// afterwards works.
    /// </summary>
    public void Dispose() => _commands.Clear();

    public void SetRenderTarget(RenderTargetIdentifier target) => Add(new RenderCommand { Kind = CommandKind.SetRenderTarget, Target = target });

    /// <summary>
    /// Colour and depth are named separately here; the overload with one target leaves DepthTarget
    /// at its default value.
    /// </summary>
    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth) =>
        Add(new RenderCommand { Kind = CommandKind.SetRenderTarget, Target = color, DepthTarget = depth });

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        Add(new RenderCommand { Kind = CommandKind.ClearRenderTarget, ClearDepth = clearDepth, ClearColor = clearColor, Color = backgroundColor });

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/> with a pass of <paramref name="material"/> (a plain copy without one).</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int pass = -1) =>
        Add(new RenderCommand { Kind = CommandKind.Blit, Source = source, Target = destination, Material = material, Pass = pass });

    /// <summary>
    /// A null renderer or material throws at the recording call, before anything is added, so the
    /// mistake surfaces at the caller and the list stays unchanged. The sub-mesh and pass numbers
    /// are recorded as given, without a range check.
    /// </summary>
    public void DrawRenderer(Renderer renderer, Material material, int subMeshIndex = 0, int shaderPass = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        Add(new RenderCommand { Kind = CommandKind.DrawRenderer, Renderer = renderer, Material = material, SubMesh = subMeshIndex, Pass = shaderPass });
    }

    /// <summary>
    /// The matrix is recorded as it is at the call. The optional property block is handed to the
    /// command without being copied here, and null means the draw brings no values of its own.
    /// </summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMeshIndex = 0, int shaderPass = -1, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        Add(new RenderCommand { Kind = CommandKind.DrawMesh, Mesh = mesh, Matrix = matrix, Material = material, SubMesh = subMeshIndex, Pass = shaderPass, Properties = properties });
    }

    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(ShaderPropertyIds.Get(name), value);

    /// <summary>
    /// A float travels in the X of the command's Vector with the rest zero, so 0.5 is recorded as
    /// (0.5, 0, 0, 0).
    /// </summary>
    public void SetGlobalFloat(int id, float value) => Add(new RenderCommand { Kind = CommandKind.SetGlobalFloat, PropertyId = id, Vector = new Vector4(value, 0f, 0f, 0f) });

    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(ShaderPropertyIds.Get(name), value);

    public void SetGlobalVector(int id, Vector4 value) => Add(new RenderCommand { Kind = CommandKind.SetGlobalVector, PropertyId = id, Vector = value });

    /// <summary>
    /// A colour has no kind of its own: it becomes a vector and is recorded as SetGlobalVector.
    /// </summary>
    public void SetGlobalColor(string name, Color value) => SetGlobalVector(name, value.ToVector4());

    public void SetGlobalMatrix(string name, Matrix4x4 value) => Add(new RenderCommand { Kind = CommandKind.SetGlobalMatrix, PropertyId = ShaderPropertyIds.Get(name), Matrix = value });

    public void SetGlobalTexture(string name, RenderTargetIdentifier value) => SetGlobalTexture(ShaderPropertyIds.Get(name), value);

    /// <summary>
    /// The texture to bind goes into Source, as the input of a Blit does; Target stays unset.
    /// </summary>
    public void SetGlobalTexture(int id, RenderTargetIdentifier value) => Add(new RenderCommand { Kind = CommandKind.SetGlobalTexture, PropertyId = id, Source = value });

    public void EnableShaderKeyword(string keyword) => Add(new RenderCommand { Kind = CommandKind.EnableKeyword, Keyword = keyword });

    public void DisableShaderKeyword(string keyword) => Add(new RenderCommand { Kind = CommandKind.DisableKeyword, Keyword = keyword });

    /// <summary>Takes a temporary texture under the number <paramref name="nameId"/>; width or height -1 means the camera's.</summary>
    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point, RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default) =>
        Add(new RenderCommand
        {
            Kind = CommandKind.GetTemporaryRT,
            PropertyId = nameId,
            Descriptor = new RenderTextureDescriptor(width, height, format, depthBuffer, readWrite),
            Filter = filter,
        });

    /// <summary>
    /// The number goes into PropertyId, the same field GetTemporaryRT fills, so taking and giving
    /// back must use the same nameId.
    /// </summary>
    public void ReleaseTemporaryRT(int nameId) => Add(new RenderCommand { Kind = CommandKind.ReleaseTemporaryRT, PropertyId = nameId });

    public override string ToString() => $"{Name} ({_commands.Count} commands)";

    private void Add(in RenderCommand command) => _commands.Add(command);
}

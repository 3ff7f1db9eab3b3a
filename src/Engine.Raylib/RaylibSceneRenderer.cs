/*
 * Turns draw lists and full-viewport blits into GL calls. For each batch, Draw finds the mesh and
 * the compiled program, sets the fixed-function state, binds the program, uploads what changed in
 * its uniforms, binds its textures and then draws. What GL currently holds is mirrored in fields
 * such as _state, _program and _bound, and a call is skipped when the mirror already matches. Code
 * outside that changes GL must therefore call Restore or ForgetBindings. BeginCamera has to run
 * before a camera's draws, because its stamp tells programs that their camera and light uniforms
 * are stale.
 */
using System.Numerics;
using Raylib_cs;
using Waystone.Engine.Assets;
using Waystone.Engine.Rendering;
using BlendMode = Raylib_cs.BlendMode;
using Material = Waystone.Engine.Assets.Material;
using Shader = Waystone.Engine.Rendering.Shader;
using Texture2D = Waystone.Engine.Assets.Texture2D;

namespace Waystone.Engine.Raylib;

/// <summary>
/// Draws the engine's draw lists and blits with rlgl: one program per pass variant, compiled on first
/// use; fixed-function state set only when it changes; camera, light and material uniforms uploaded only
/// when their source moved; one instanced call per instanced batch from a shared per-instance buffer.
/// Nothing here allocates per frame.
/// </summary>
/// <remarks>Main thread.</remarks>
internal sealed unsafe class RaylibSceneRenderer : IDisposable
{
    /// <summary>
    /// Bytes per instance: a 64-byte matrix and a 16-byte lightmap vector. The InstanceData array
    /// is uploaded as it lies in memory, so this must equal the struct's size.
    /// </summary>
    private const int InstanceStride = 80;
    /// <summary>
    /// Samplers given a unit at or past this number are left unbound.
    /// </summary>
    private const int MaxTextureUnits = 16;
    /// <summary>
    /// Five attributes of four floats, 16 bytes apiece, cover the 80-byte stride. They take
    /// consecutive locations from ShaderPrelude.InstanceMatrixLocation.
    /// </summary>
    private const int InstanceLocations = 5;

    // Engine clockwise front faces are GL back faces (GL takes counter-clockwise as front).
    private const int GlCullFront = 0;
    private const int GlCullBack = 1;

    /// <summary>
    /// Maps the quad's 0 to 1 range onto clip space: x goes to 2x - 1, so 0 lands on -1 and 1 on 1,
    /// and y likewise. The translation sits in the fourth row, as in the engine's matrices, so it
    /// is transposed before upload like them.
    /// </summary>
    private static readonly Matrix4x4 s_blitProjection = new(2f, 0f, 0f, 0f, 0f, 2f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, -1f, 0f, 1f);

    /// <summary>
    /// Compiled variants by pass, keyword mask and instancing. A null value marks a variant that
    /// failed, so it is not compiled again on later draws.
    /// </summary>
    private readonly Dictionary<(ShaderPass Pass, ulong Mask, bool Instanced), RaylibProgram?> _programs = new();
    private readonly RaylibMeshCache _meshes;
    private readonly RaylibTextureCache _textures;
    private readonly RaylibRenderTargets _targets;
    /// <summary>
    /// The 2D texture id last bound on each unit; 0 means none or unknown.
    /// </summary>
    private readonly uint[] _bound = new uint[MaxTextureUnits];
    /// <summary>
    /// The ids the current draw wants, gathered in full by BindSamplers before it binds any of
    /// them.
    /// </summary>
    private readonly uint[] _pending = new uint[MaxTextureUnits];

    // Cube maps bind to their own target of a unit, so they are tracked apart from the 2D bindings.
    private readonly uint[] _boundCube = new uint[MaxTextureUnits];
    private readonly bool[] _pendingIsCube = new bool[MaxTextureUnits];
    private uint _instanceVbo;
    /// <summary>
    /// Size of the instance buffer in bytes, not in instances.
    /// </summary>
    private int _instanceCapacity;
    /// <summary>
    /// The blit quad's objects, all 0 until the first blit makes them together.
    /// </summary>
    private uint _quadVao;
    private uint _quadPositions;
    private uint _quadUvs;
    private uint _quadIndices;
    /// <summary>
    /// One-texel textures for samplers that have nothing to read, made when first asked for; 0
    /// until then.
    /// </summary>
    private uint _black;
    private uint _gray;
    private uint _bump;
    private uint _blackCube;
    /// <summary>
    /// Raised by BeginCamera and twice by a blit. A program whose own stamp differs holds camera
    /// values from before.
    /// </summary>
    private int _cameraStamp;
    private CameraValues _cameraValues;
    /// <summary>
    /// The state last applied, or null when GL is in raylib's own state and the next draw must set
    /// everything.
    /// </summary>
    private RenderState? _state;
    /// <summary>
    /// The program known to be bound; null forces the next Use to bind one.
    /// </summary>
    private RaylibProgram? _program;
    /// <summary>
    /// Sum of the two caches' binding epochs when last checked; -1 stands for unknown and makes
    /// BindSamplers forget its bindings.
    /// </summary>
    private int _epoch = -1;
    private bool _disposed;

    /// <summary>
    /// The caches are borrowed: Dispose frees what this class made itself and leaves these to the
    /// caller.
    /// </summary>
    public RaylibSceneRenderer(RaylibMeshCache meshes, RaylibTextureCache textures, RaylibRenderTargets targets)
    {
        _meshes = meshes;
        _textures = textures;
        _targets = targets;
    }

    /// <summary>
    /// Failed variants are counted too, since they stay in the dictionary as null.
    /// </summary>
    public int ProgramCount => _programs.Count;

    /// <summary>Variants that failed to compile, by pass and keywords, for the log.</summary>
    public int FailedPrograms { get; private set; }

    /// <summary>
    /// An instanced batch adds one, while a plain batch adds one per instance.
    /// </summary>
    public int DrawCalls { get; private set; }

    public void ResetCounters() => DrawCalls = 0;

    public void BeginCamera(CameraRenderData data)
    {
        // Nothing is sent to GL here. The new stamp makes each program take the values below the
        // next time it draws.
        _cameraStamp++;
        // raylib reads a matrix with its translation in the fourth column, while the engine keeps
        // it in the fourth row, hence the transposes. The last projection parameter is 1 / far, or
        // 0 when the far distance is not positive, so it cannot divide by zero.
        _cameraValues = new CameraValues
        {
            View = Matrix4x4.Transpose(data.View),
            Projection = Matrix4x4.Transpose(data.Projection),
            ViewProjection = Matrix4x4.Transpose(data.ViewProjection),
            Position = new Vector4(data.Position, 1f),
            Time = data.Time,
            ScreenParams = Screen(data.Target.Viewport.Width, data.Target.Viewport.Height),
            ProjectionParams = new Vector4(1f, data.NearClip, data.FarClip, data.FarClip > 0f ? 1f / data.FarClip : 0f),
            AmbientSky = data.AmbientSky,
            AmbientEquator = data.AmbientEquator,
            AmbientGround = data.AmbientGround,
            FogColor = data.FogColor,
            FogParams = data.FogParams,
        };
    }

    public void Draw(DrawList list, CameraRenderData data)
    {
        if (list.BatchCount == 0 || _disposed)
        {
            return;
        }

        Flush();
        var batches = list.Batches;
        // The batches are scanned first so that the shared instance buffer is filled once for the
        // whole list; each instanced batch then reads its part from FirstInstance on.
        var needsInstances = false;
        foreach (ref readonly var batch in batches)
        {
            needsInstances |= batch.Instanced;
        }

        if (needsInstances)
        {
            UploadInstances(list);
        }

        var instances = list.Instances;
        foreach (ref readonly var batch in batches)
        {
            // The unsigned comparison rejects negative indices too: -1 turns into 4294967295,
            // which no submesh count reaches. Such a batch is skipped and the rest still draw.
            if (_meshes.Get(batch.Mesh) is not { } mesh || (uint)batch.SubMesh >= (uint)mesh.SubMeshCount)
            {
                continue;
            }

            var sub = mesh.SubMeshes[batch.SubMesh];
            if (sub.IndexCount == 0)
            {
                continue;
            }

            var program = Program(batch.Pass, batch.KeywordMask, batch.Instanced, batch.Material);
            if (program is null)
            {
                continue;
            }

            ApplyState(batch.State);
            // GL sends uniforms to the program in use, so this has to come before the uploads
            // below.
            Use(program);
            UploadCamera(program);
            UploadLights(program, data, batch.LightSet);
            UploadProperties(program, batch.Material, batch.Properties, batch.InternalProperties);
            BindSamplers(program, batch.Material, batch.Properties, batch.InternalProperties, data, batch.LightmapIndex);
            // Bound before the instance streams are set, since GL records attribute pointers and
            // enabled flags in the vertex array that is bound.
            Rlgl.EnableVertexArray(mesh.Vao);
            // Constant attribute values belong to the GL context and not to the vertex array, so
            // without this a mesh would read what an earlier one left.
            SetMissingStreams(mesh);
            if (batch.Instanced)
            {
                EnableInstanceStreams(batch.FirstInstance);
                if (mesh.Indexed)
                {
                    Rlgl.DrawVertexArrayElementsInstanced(sub.IndexStart, sub.IndexCount, null, batch.InstanceCount);
                }
                else
                {
                    Rlgl.DrawVertexArrayInstanced(sub.IndexStart, sub.IndexCount, batch.InstanceCount);
                }

                DrawCalls++;
                // The enabled flags stay in the mesh's vertex array, so they are cleared before
                // the same mesh is drawn without instancing.
                DisableInstanceStreams();
            }
            else
            {
                for (var i = 0; i < batch.InstanceCount; i++)
                {
                    // Without instancing, the transform and lightmap placement go up as uniforms
                    // ahead of a draw call per instance.
                    ref readonly var instance = ref instances[batch.FirstInstance + i];
                    SetObjectUniforms(program, instance.ObjectToWorld, instance.LightmapScaleOffset);
                    if (mesh.Indexed)
                    {
                        Rlgl.DrawVertexArrayElements(sub.IndexStart, sub.IndexCount, null);
                    }
                    else
                    {
                        Rlgl.DrawVertexArray(sub.IndexStart, sub.IndexCount);
                    }

                    DrawCalls++;
                }
            }
        }

        Rlgl.DisableVertexArray();
    }

    /// <summary>A quad over the current viewport with the blit's pass.</summary>
    public void Blit(in BlitCall blit, int width, int height)
    {
        if (_disposed)
        {
            return;
        }

        Flush();
        // Programs are shared with the scene's draws, so a blit uses the non-instanced variant of
        // its pass from the same dictionary.
        var program = Program(blit.Pass, blit.KeywordMask, false, blit.Material);
        if (program is null)
        {
            return;
        }

        EnsureQuad();
        // The blit borrows the camera slot: the matrices and screen size are replaced, while time,
        // ambient and fog stay the camera's. From stamp 7, the blit draws with 8 and the camera
        // goes on with 9, so a program used by both uploads its values each time.
        var saved = _cameraValues;
        _cameraStamp++;
        _cameraValues.View = Matrix4x4.Identity;
        _cameraValues.Projection = Matrix4x4.Transpose(s_blitProjection);
        _cameraValues.ViewProjection = _cameraValues.Projection;
        _cameraValues.ScreenParams = Screen(width, height);
        ApplyState(blit.State);
        Use(program);
        UploadCamera(program);
        UploadProperties(program, blit.Material, null, null);
        // With no camera data there are no lightmaps, so lightmap samplers read their fallback
        // texture.
        BindSamplers(program, blit.Material, null, null, null, Renderer.NoLightmap);
        SetObjectUniforms(program, Matrix4x4.Identity, new Vector4(1f, 1f, 0f, 0f));
        Rlgl.EnableVertexArray(_quadVao);
        var white = new Vector4(1f);
        // The quad has no colour stream; constant white keeps a shader that multiplies by vertex
        // colour from changing the picture.
        Rlgl.SetVertexAttributeDefault(ShaderPrelude.ColorLocation, &white, (int)ShaderAttributeDataType.Vec4, 4);
        Rlgl.DrawVertexArrayElements(0, 6, null);
        DrawCalls++;
        Rlgl.DisableVertexArray();

        // Draws after the blit belong to the camera again.
        _cameraValues = saved;
        _cameraStamp++;
    }

    /// <summary>Puts GL back the way raylib's 2D drawing expects it.</summary>
    public void Restore()
    {
        // Both are null when nothing was set since the last Restore. Flush clears _program but
        // leaves _state, so a flush does not hide state that still has to be undone.
        if (_state is null && _program is null)
        {
            return;
        }

        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        GlNative.DepthFunc(GlNative.LessEqual);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlCullBack);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        // Unbinds the units this class has on record, 2D and cube apart, since one unit can hold
        // both.
        for (var unit = MaxTextureUnits - 1; unit >= 0; unit--)
        {
            if (_bound[unit] != 0)
            {
                Rlgl.ActiveTextureSlot(unit);
                Rlgl.DisableTexture();
                _bound[unit] = 0;
            }

            if (_boundCube[unit] != 0)
            {
                Rlgl.ActiveTextureSlot(unit);
                Rlgl.DisableTextureCubemap();
                _boundCube[unit] = 0;
            }
        }

        // raylib's 2D drawing binds its textures without choosing a unit first, so unit 0 must be
        // the active one.
        Rlgl.ActiveTextureSlot(0);
        _state = null;
        _program = null;
    }

    /// <summary>Texture bindings may have been changed behind this renderer's back.</summary>
    public void ForgetBindings()
    {
        // Changes the record and not GL. Real texture ids are not 0, so the next BindSamplers
        // binds every texture it needs again.
        Array.Clear(_bound);
        Array.Clear(_boundCube);
    }

    public void Release(Shader shader)
    {
        // Keys are gathered first and removed after the loop, so the dictionary is not changed
        // while it is enumerated. The list is made when the first match turns up.
        List<(ShaderPass, ulong, bool)>? dropped = null;
        foreach (var (key, program) in _programs)
        {
            if (ReferenceEquals(key.Pass.Shader, shader))
            {
                program?.Dispose();
                (dropped ??= new()).Add(key);
            }
        }

        if (dropped is null)
        {
            return;
        }

        foreach (var key in dropped)
        {
            _programs.Remove(key);
        }

        // The bound program may be one of those just disposed, so the next draw has to bind its
        // own.
        _program = null;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var program in _programs.Values)
        {
            program?.Dispose();
        }

        _programs.Clear();
        if (_instanceVbo != 0)
        {
            Rlgl.UnloadVertexBuffer(_instanceVbo);
        }

        // The quad's buffers are made along with its vertex array, so this one id answers for all
        // four.
        if (_quadVao != 0)
        {
            Rlgl.UnloadVertexBuffer(_quadPositions);
            Rlgl.UnloadVertexBuffer(_quadUvs);
            Rlgl.UnloadVertexBuffer(_quadIndices);
            Rlgl.UnloadVertexArray(_quadVao);
        }

        foreach (var id in new[] { _black, _gray, _bump, _blackCube })
        {
            if (id != 0)
            {
                Rlgl.UnloadTexture(id);
            }
        }
    }

    /// <summary>
    /// Packs width, height, 1 + 1/width and 1 + 1/height: 200 by 100 gives (200, 100, 1.005, 1.01).
    /// Sizes below 1 count as 1, so an empty viewport does not divide by zero.
    /// </summary>
    private static Vector4 Screen(int width, int height)
    {
        var w = Math.Max(1, width);
        var h = Math.Max(1, height);
        return new Vector4(w, h, 1f + (1f / w), 1f + (1f / h));
    }

    /// <summary>
    /// A factor not listed counts as One.
    /// </summary>
    private static int GlFactor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => Rlgl.ZERO,
        BlendFactor.One => Rlgl.ONE,
        BlendFactor.DstColor => Rlgl.DST_COLOR,
        BlendFactor.SrcColor => Rlgl.SRC_COLOR,
        BlendFactor.OneMinusDstColor => Rlgl.ONE_MINUS_DST_COLOR,
        BlendFactor.SrcAlpha => Rlgl.SRC_ALPHA,
        BlendFactor.OneMinusSrcColor => Rlgl.ONE_MINUS_SRC_COLOR,
        BlendFactor.DstAlpha => Rlgl.DST_ALPHA,
        BlendFactor.OneMinusDstAlpha => Rlgl.ONE_MINUS_DST_ALPHA,
        BlendFactor.SrcAlphaSaturate => Rlgl.SRC_ALPHA_SATURATE,
        BlendFactor.OneMinusSrcAlpha => Rlgl.ONE_MINUS_SRC_ALPHA,
        _ => Rlgl.ONE,
    };

    /// <summary>
    /// Anything not listed, plain addition included, becomes Add.
    /// </summary>
    private static int GlEquation(BlendOp op) => op switch
    {
        BlendOp.Subtract => Rlgl.FUNC_SUBTRACT,
        BlendOp.ReverseSubtract => Rlgl.FUNC_REVERSE_SUBTRACT,
        BlendOp.Min => Rlgl.MIN,
        BlendOp.Max => Rlgl.MAX,
        _ => Rlgl.FUNC_ADD,
    };

    /// <summary>
    /// Covers LessEqual through the default. Disabled does not get this far, because ApplyState
    /// turns the depth test off for it.
    /// </summary>
    private static int GlCompare(CompareFunction function) => function switch
    {
        CompareFunction.Never => GlNative.Never,
        CompareFunction.Less => GlNative.Less,
        CompareFunction.Equal => GlNative.Equal,
        CompareFunction.Greater => GlNative.Greater,
        CompareFunction.NotEqual => GlNative.NotEqual,
        CompareFunction.GreaterEqual => GlNative.GreaterEqual,
        CompareFunction.Always => GlNative.Always,
        _ => GlNative.LessEqual,
    };

    /// <summary>
    /// Takes a matrix already in raylib's layout: callers transpose the engine's matrices first.
    /// </summary>
    private static void SetMatrix(int location, in Matrix4x4 glMatrix) => Rlgl.SetUniformMatrix(location, glMatrix);

    /// <summary>
    /// Sends as many leading components as the uniform's type has, so a Vec2 takes X and Y and
    /// ignores the rest.
    /// </summary>
    private static void SetVector(RaylibProgram.Uniform u, Vector4 value)
    {
        switch (u.Type)
        {
            case ShaderUniformType.Float:
                Rlgl.SetUniform(u.Location, &value, (int)ShaderUniformDataType.Float, 1);
                break;
            case ShaderUniformType.Vec2:
                Rlgl.SetUniform(u.Location, &value, (int)ShaderUniformDataType.Vec2, 1);
                break;
            case ShaderUniformType.Vec3:
                Rlgl.SetUniform(u.Location, &value, (int)ShaderUniformDataType.Vec3, 1);
                break;
            case ShaderUniformType.Int:
                // GL would read a float's bits as a different integer, so the value is converted
                // first; fractions are cut, 2.9 becoming 2.
                var i = (int)value.X;
                Rlgl.SetUniform(u.Location, &i, (int)ShaderUniformDataType.Int, 1);
                break;
            default:
                Rlgl.SetUniform(u.Location, &value, (int)ShaderUniformDataType.Vec4, 1);
                break;
        }
    }

    /// <summary>
    /// The sheets are asked in order and the first that holds the id wins: the batch's property
    /// block, its internal block, the material, then the globals. A value set in the block
    /// therefore hides the material's. The vector, matrix and texture lookups below follow the same
    /// order.
    /// </summary>
    private static bool TryFloat(int id, ShaderPropertySheet? a, ShaderPropertySheet? b, ShaderPropertySheet c, ShaderPropertySheet d, out float value) =>
        (a is not null && a.TryGetFloat(id, out value)) || (b is not null && b.TryGetFloat(id, out value)) || c.TryGetFloat(id, out value) || d.TryGetFloat(id, out value);

    private static bool TryVector(int id, ShaderPropertySheet? a, ShaderPropertySheet? b, ShaderPropertySheet c, ShaderPropertySheet d, out Vector4 value) =>
        (a is not null && a.TryGetVector(id, out value)) || (b is not null && b.TryGetVector(id, out value)) || c.TryGetVector(id, out value) || d.TryGetVector(id, out value);

    private static bool TryMatrix(int id, ShaderPropertySheet? a, ShaderPropertySheet? b, ShaderPropertySheet c, ShaderPropertySheet d, out Matrix4x4 value) =>
        (a is not null && a.TryGetMatrix(id, out value)) || (b is not null && b.TryGetMatrix(id, out value)) || c.TryGetMatrix(id, out value) || d.TryGetMatrix(id, out value);

    private static Texture? FindTexture(int id, ShaderPropertySheet? a, ShaderPropertySheet? b, ShaderPropertySheet c, ShaderPropertySheet d)
    {
        Texture? value;
        if ((a is not null && a.TryGetTexture(id, out value)) || (b is not null && b.TryGetTexture(id, out value)) || c.TryGetTexture(id, out value) || d.TryGetTexture(id, out value))
        {
            // The first sheet holding the id decides. If its texture is null or destroyed the
            // result is null, without a look at the later sheets, and the caller uses a fallback.
            return value is { IsDestroyed: false } ? value : null;
        }

        return null;
    }

    private RaylibProgram? Program(ShaderPass pass, ulong mask, bool instanced, Material material)
    {
        // Instancing enters the key only if the pass supports it, so a pass without support keeps
        // a single program per mask for both kinds of batch.
        var key = (pass, mask, instanced && pass.SupportsInstancing);
        if (_programs.TryGetValue(key, out var program))
        {
            return program;
        }

        program = RaylibProgram.Compile(pass, mask, key.Item3, out var error);
        // Stored even when null, so a broken variant is compiled and logged once, not on each
        // draw.
        _programs[key] = program;
        // After a compile, neither the bound program nor the texture bindings are taken as known;
        // both are set again for the coming draw.
        _program = null;
        _epoch = -1;
        if (program is null)
        {
            FailedPrograms++;
            var keywords = string.Join(' ', pass.KeywordNames(mask));
            material.Context.Log.Error($"shader '{pass.Shader.Name}' pass '{pass.Name}' [{keywords}{(key.Item3 ? " INSTANCING_ON" : string.Empty)}] is not drawn: {error}");
        }

        return program;
    }

    /// <summary>
    /// Draws what rlgl has batched. Its flush leaves no program bound, and so does every flush the backend makes
    /// (a change of target among them), so the next draw binds its program again even when it is the last one used.
    /// </summary>
    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        _program = null;
    }

    private void Use(RaylibProgram program)
    {
        if (!ReferenceEquals(_program, program))
        {
            Rlgl.EnableShader(program.Id);
            _program = program;
        }
    }

    /// <summary>Sets the fixed-function state; call before <see cref="Use"/>, since it may unbind the program.</summary>
    private void ApplyState(in RenderState state)
    {
        // The whole state is compared at once: consecutive batches with equal state cost no GL
        // calls, while one differing field sets all of it again.
        if (_state is { } current && current == state)
        {
            return;
        }

        if (state.BlendEnabled)
        {
            Rlgl.EnableColorBlend();
            // Must precede SetBlendMode, which is where rlgl passes the stored factors to GL.
            // Colour and alpha have factors of their own but share the blend operation.
            Rlgl.SetBlendFactorsSeparate(GlFactor(state.SrcColor), GlFactor(state.DstColor), GlFactor(state.SrcAlpha), GlFactor(state.DstAlpha), GlEquation(state.BlendOp), GlEquation(state.BlendOp));

            // rlgl flushes its batch here, which unbinds whatever program is bound: bind ours again after.
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            _program = null;
        }
        else
        {
            Rlgl.DisableColorBlend();
        }

        var test = state.ZTest;
        // GL writes no depth while the test is off, so Always with ZWrite keeps the test on and
        // lets everything pass. Always without ZWrite gives the same picture with the test off,
        // and that is also the way taken when the depth function cannot be set.
        if (test == CompareFunction.Disabled || (test == CompareFunction.Always && !state.ZWrite) || (test == CompareFunction.Always && !GlNative.HasDepthFunc))
        {
            Rlgl.DisableDepthTest();
        }
        else
        {
            Rlgl.EnableDepthTest();
            GlNative.DepthFunc(GlCompare(test));
        }

        if (state.ZWrite)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }

        // The faces swap names because of the winding: culling the engine's front faces means
        // culling GL's back faces. The default case, culling back faces, culls GL's front.
        switch (state.Cull)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(GlCullBack);
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(GlCullFront);
                break;
        }

        var mask = state.ColorMask;
        Rlgl.ColorMask((mask & ColorWriteMask.Red) != 0, (mask & ColorWriteMask.Green) != 0, (mask & ColorWriteMask.Blue) != 0, (mask & ColorWriteMask.Alpha) != 0);
        // Recorded last; Restore sets it back to null when raylib's own state returns.
        _state = state;
    }

    private void UploadCamera(RaylibProgram program)
    {
        // Uniform values stay with a GL program between draws, so one upload per stamp is enough.
        // A program that uses no camera values just notes the stamp.
        if (program.CameraStamp == _cameraStamp || program.CameraUniforms == 0)
        {
            program.CameraStamp = _cameraStamp;
            return;
        }

        program.CameraStamp = _cameraStamp;
        ref readonly var c = ref _cameraValues;
        // Walks the uniforms the program really has, so built-in values it does not use cost
        // nothing.
        foreach (var u in program.Uniforms)
        {
            switch (u.Builtin)
            {
                case BuiltinUniform.MatrixV:
                    SetMatrix(u.Location, c.View);
                    break;
                case BuiltinUniform.MatrixP:
                    SetMatrix(u.Location, c.Projection);
                    break;
                case BuiltinUniform.MatrixVP:
                    SetMatrix(u.Location, c.ViewProjection);
                    break;
                case BuiltinUniform.CameraPosition:
                    SetVector(u, c.Position);
                    break;
                case BuiltinUniform.Time:
                    SetVector(u, c.Time);
                    break;
                case BuiltinUniform.ScreenParams:
                    SetVector(u, c.ScreenParams);
                    break;
                case BuiltinUniform.ProjectionParams:
                    SetVector(u, c.ProjectionParams);
                    break;
                case BuiltinUniform.AmbientSky:
                    SetVector(u, c.AmbientSky);
                    break;
                case BuiltinUniform.AmbientEquator:
                    SetVector(u, c.AmbientEquator);
                    break;
                case BuiltinUniform.AmbientGround:
                    SetVector(u, c.AmbientGround);
                    break;
                case BuiltinUniform.FogColor:
                    SetVector(u, c.FogColor);
                    break;
                case BuiltinUniform.FogParams:
                    SetVector(u, c.FogParams);
                    break;
            }
        }
    }

    private void UploadLights(RaylibProgram program, CameraRenderData data, int setIndex)
    {
        // Light data depends on the camera and the light set together: batches sharing a set reuse
        // the upload, and a new stamp or another set index repeats it.
        if (program.LightUniforms == 0 || (program.LightStamp == _cameraStamp && program.LightSet == setIndex))
        {
            return;
        }

        program.LightStamp = _cameraStamp;
        program.LightSet = setIndex;
        var sets = data.LightSets;
        // An index outside the array, such as -1, gives a set with no main light and no additional
        // lights, so the shader is sent zeros for the main light and a count of 0.
        var set = (uint)setIndex < (uint)sets.Length ? sets[setIndex] : new LightSet { MainLight = -1 };
        var lights = data.Lights;
        var indices = data.LightIndices;
        // Lights past the shader arrays' limit are dropped, in the order the set lists them.
        var count = Math.Min(set.AdditionalCount, ShaderPrelude.MaxAdditionalLights);
        // One block holding four arrays end to end: positions, colours, attenuations and spot
        // directions. If the limit were 8, light 2 would have its position at index 2, its colour
        // at 10, its attenuation at 18 and its spot direction at 26.
        var arrays = stackalloc Vector4[ShaderPrelude.MaxAdditionalLights * 4];
        for (var i = 0; i < count; i++)
        {
            ref readonly var light = ref lights[indices[set.FirstAdditional + i]];
            arrays[i] = light.Position;
            arrays[ShaderPrelude.MaxAdditionalLights + i] = light.Color;
            arrays[(ShaderPrelude.MaxAdditionalLights * 2) + i] = light.Attenuation;
            arrays[(ShaderPrelude.MaxAdditionalLights * 3) + i] = light.SpotDirection;
        }

        foreach (var u in program.Uniforms)
        {
            switch (u.Builtin)
            {
                case BuiltinUniform.MainLightDirection:
                    // W is 1 when there is a main light, and the whole vector is zero when there
                    // is none.
                    SetVector(u, set.MainLight >= 0 ? lights[set.MainLight].Position with { W = 1f } : Vector4.Zero);
                    break;
                case BuiltinUniform.MainLightColor:
                    SetVector(u, set.MainLight >= 0 ? lights[set.MainLight].Color : Vector4.Zero);
                    break;
                case BuiltinUniform.LightCount:
                    var n = count;
                    Rlgl.SetUniform(u.Location, &n, (int)ShaderUniformDataType.Int, 1);
                    break;
                case BuiltinUniform.LightPosition:
                    // The length follows the array the program declares, capped at the block's
                    // size so the read stays inside it. The first count entries hold lights, which
                    // is why the count is uploaded as well.
                    Rlgl.SetUniform(u.Location, arrays, (int)ShaderUniformDataType.Vec4, Math.Min(u.ArraySize, ShaderPrelude.MaxAdditionalLights));
                    break;
                case BuiltinUniform.LightColor:
                    Rlgl.SetUniform(u.Location, arrays + ShaderPrelude.MaxAdditionalLights, (int)ShaderUniformDataType.Vec4, Math.Min(u.ArraySize, ShaderPrelude.MaxAdditionalLights));
                    break;
                case BuiltinUniform.LightAttenuation:
                    Rlgl.SetUniform(u.Location, arrays + (ShaderPrelude.MaxAdditionalLights * 2), (int)ShaderUniformDataType.Vec4, Math.Min(u.ArraySize, ShaderPrelude.MaxAdditionalLights));
                    break;
                case BuiltinUniform.LightSpotDirection:
                    Rlgl.SetUniform(u.Location, arrays + (ShaderPrelude.MaxAdditionalLights * 3), (int)ShaderUniformDataType.Vec4, Math.Min(u.ArraySize, ShaderPrelude.MaxAdditionalLights));
                    break;
            }
        }
    }

    private void UploadProperties(RaylibProgram program, Material material, ShaderPropertySheet? block, ShaderPropertySheet? internalBlock)
    {
        var globals = material.Context.ShaderGlobals.Properties;
        // The upload is skipped when the material, both blocks and the globals are what this
        // program last received. Versions alone would not do, since two materials can share a
        // number, so the references are compared too. A missing block counts as version 0.
        if (ReferenceEquals(program.Material, material) && program.MaterialVersion == material.Version && program.GlobalsVersion == globals.Version &&
            ReferenceEquals(program.Block, block) && program.BlockVersion == (block?.Version ?? 0) &&
            ReferenceEquals(program.Internal, internalBlock) && program.InternalVersion == (internalBlock?.Version ?? 0))
        {
            return;
        }

        program.Material = material;
        program.MaterialVersion = material.Version;
        program.GlobalsVersion = globals.Version;
        program.Block = block;
        program.BlockVersion = block?.Version ?? 0;
        program.Internal = internalBlock;
        program.InternalVersion = internalBlock?.Version ?? 0;
        var own = material.Properties;
        foreach (var u in program.Uniforms)
        {
            // Describes the size of the texture found under BaseId; with no texture it is all
            // ones.
            if (u.Builtin == BuiltinUniform.TexelSize)
            {
                var texture = FindTexture(u.BaseId, block, internalBlock, own, globals);
                SetVector(u, texture?.TexelSize ?? Vector4.One);
                continue;
            }

            // Leaves out camera, light and other built-in values, and samplers, which have a unit
            // and are handled by BindSamplers.
            if (u.Builtin != BuiltinUniform.Property || u.Unit >= 0)
            {
                continue;
            }

            switch (u.Type)
            {
                case ShaderUniformType.Float or ShaderUniformType.Int:
                    // When no sheet holds the value, the default declared in the shader is used,
                    // and failing that 0.
                    var f = TryFloat(u.Id, block, internalBlock, own, globals, out var value) ? value : u.Declared?.DefaultValue.X ?? 0f;
                    SetVector(u, new Vector4(f, 0f, 0f, 0f));
                    break;
                case ShaderUniformType.Mat4:
                    SetMatrix(u.Location, Matrix4x4.Transpose(TryMatrix(u.Id, block, internalBlock, own, globals, out var m) ? m : Matrix4x4.Identity));
                    break;
                default:
                    // A scale and offset with neither a value nor a declared default becomes (1,
                    // 1, 0, 0), which leaves texture coordinates as they are; zeros would collapse
                    // them to a single point.
                    var v = TryVector(u.Id, block, internalBlock, own, globals, out var vector) ? vector
                        : u.Declared?.DefaultValue ?? (u.IsScaleOffset ? new Vector4(1f, 1f, 0f, 0f) : Vector4.Zero);
                    SetVector(u, v);
                    break;
            }
        }
    }

    /// <summary>
    /// Works in two passes: the first finds a texture id for each sampler, the second binds them.
    /// Finding an id can upload a texture and so disturb GL's bindings, which is why none is bound
    /// until all are known.
    /// </summary>
    private void BindSamplers(RaylibProgram program, Material material, ShaderPropertySheet? block, ShaderPropertySheet? internalBlock, CameraRenderData? data, int lightmapIndex)
    {
        var globals = material.Context.ShaderGlobals.Properties;
        var own = material.Properties;
        var count = 0;
        foreach (var u in program.Uniforms)
        {
            if (u.Unit < 0 || u.Unit >= MaxTextureUnits)
            {
                continue;
            }

            Texture? texture = u.Builtin switch
            {
                BuiltinUniform.Lightmap => data?.Lightmaps?.Get(lightmapIndex)?.LightmapColor,
                BuiltinUniform.LightmapDirection => data?.Lightmaps?.Get(lightmapIndex)?.LightmapDir,
                BuiltinUniform.ShadowMask => data?.Lightmaps?.Get(lightmapIndex)?.ShadowMask,
                _ => FindTexture(u.Id, block, internalBlock, own, globals),
            };
            // A sampler reads only its own kind of texture; anything else would be a GL error, so it reads the fallback.
            var cube = u.Type == ShaderUniformType.SamplerCube;
            // An id of 0 leads to the fallback: no texture was found, its kind does not match the
            // sampler, or the cache gave none.
            var id = texture is null || (texture is Cubemap) != cube ? 0u : _textures.Get(texture);
            _pending[u.Unit] = id != 0 ? id : cube ? BlackCube() : Fallback(u.Declared?.DefaultTexture);
            _pendingIsCube[u.Unit] = cube;
            // One past the highest unit used, so the second pass stops there: units 0 and 3 give a
            // count of 4.
            count = Math.Max(count, u.Unit + 1);
        }

        // Uploads just made may have moved the texture bound on the active unit.
        var epoch = _textures.BindingEpoch + _targets.BindingEpoch;
        if (epoch != _epoch)
        {
            _epoch = epoch;
            ForgetBindings();
        }

        // Units that already hold the wanted id need no GL call, so batches sharing textures go
        // through cheaply.
        for (var unit = 0; unit < count; unit++)
        {
            if (_pendingIsCube[unit])
            {
                if (_boundCube[unit] != _pending[unit])
                {
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTextureCubemap(_pending[unit]);
                    _boundCube[unit] = _pending[unit];
                }
            }
            else if (_bound[unit] != _pending[unit])
            {
                Rlgl.ActiveTextureSlot(unit);
                Rlgl.EnableTexture(_pending[unit]);
                _bound[unit] = _pending[unit];
            }
        }

        // Leaves unit 0 active, so later uploads, which bind on the active unit, disturb a known
        // one.
        Rlgl.ActiveTextureSlot(0);
    }

    private uint Fallback(string? name) => name switch
    {
        "black" => _black != 0 ? _black : _black = Solid(0, 0, 0, 0),
        "gray" or "grey" => _gray != 0 ? _gray : _gray = Solid(128, 128, 128, 255),
        "bump" => _bump != 0 ? _bump : _bump = Solid(128, 128, 255, 255),
        _ => Rlgl.GetTextureIdDefault(),
    };

    private uint BlackCube()
    {
        if (_blackCube == 0)
        {
            var faces = stackalloc byte[Cubemap.FaceCount * 4];
            // Stack memory is not guaranteed to be zero, so it is cleared to make the one texel of
            // each face black with alpha 0.
            new Span<byte>(faces, Cubemap.FaceCount * 4).Clear();
            _blackCube = Rlgl.LoadTextureCubemap(faces, 1, PixelFormat.UncompressedR8G8B8A8, 1);
            // Loading the cube map bound it on the active unit, so the recorded bindings no longer
            // hold.
            ForgetBindings();
        }

        return _blackCube;
    }

    private uint Solid(byte r, byte g, byte b, byte a)
    {
        var pixel = stackalloc byte[] { r, g, b, a };
        var id = Rlgl.LoadTexture(pixel, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        // The load changed the 2D binding of the active unit and left cube bindings alone, so the
        // 2D record is enough to clear.
        Array.Clear(_bound);
        return id;
    }

    private void SetObjectUniforms(RaylibProgram program, in Matrix4x4 objectToWorld, Vector4 lightmap)
    {
        // A negative location means the program does not have the uniform.
        if (program.ObjectToWorld >= 0)
        {
            SetMatrix(program.ObjectToWorld, Matrix4x4.Transpose(objectToWorld));
        }

        if (program.LightmapScaleOffset >= 0)
        {
            Rlgl.SetUniform(program.LightmapScaleOffset, &lightmap, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    // rlgl sets a default only when the count matches the type's component count.
    private void SetMissingStreams(RaylibMeshCache.Entry mesh)
    {
        // White leaves colours unchanged in a shader that multiplies by them. The streams below
        // get neutral values in the same way: a normal pointing up, a tangent along X with W 1,
        // and texture coordinates of zero.
        if (!mesh.HasColors)
        {
            var white = new Vector4(1f);
            Rlgl.SetVertexAttributeDefault(ShaderPrelude.ColorLocation, &white, (int)ShaderAttributeDataType.Vec4, 4);
        }

        if (!mesh.HasNormals)
        {
            var up = new Vector3(0f, 1f, 0f);
            Rlgl.SetVertexAttributeDefault(ShaderPrelude.NormalLocation, &up, (int)ShaderAttributeDataType.Vec3, 3);
        }

        if (!mesh.HasTangents)
        {
            var tangent = new Vector4(1f, 0f, 0f, 1f);
            Rlgl.SetVertexAttributeDefault(ShaderPrelude.TangentLocation, &tangent, (int)ShaderAttributeDataType.Vec4, 4);
        }

        var zero = Vector2.Zero;
        if (!mesh.HasUv0)
        {
            Rlgl.SetVertexAttributeDefault(ShaderPrelude.TexCoord0Location, &zero, (int)ShaderAttributeDataType.Vec2, 2);
        }

        if (!mesh.HasUv1)
        {
            Rlgl.SetVertexAttributeDefault(ShaderPrelude.TexCoord1Location, &zero, (int)ShaderAttributeDataType.Vec2, 2);
        }
    }

    private void UploadInstances(DrawList list)
    {
        var bytes = list.InstanceCount * InstanceStride;
        fixed (InstanceData* data = list.InstanceArray)
        {
            // The buffer is replaced when the list outgrows it and does not shrink. Vertex arrays
            // may still point at the old one, but EnableInstanceStreams sets their pointers again
            // for each instanced batch.
            if (bytes > _instanceCapacity)
            {
                if (_instanceVbo != 0)
                {
                    Rlgl.UnloadVertexBuffer(_instanceVbo);
                }

                // Room to grow, so a steady scene keeps updating one buffer in place.
                _instanceCapacity = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(bytes, InstanceStride * 1024));
                _instanceVbo = Rlgl.LoadVertexBuffer(null, _instanceCapacity, true);
            }

            // Writes from the start of the buffer, replacing the previous list's instances, so a
            // list has to be drawn before the next is uploaded.
            Rlgl.UpdateVertexBuffer(_instanceVbo, data, bytes, 0);
        }
    }

    private void EnableInstanceStreams(int firstInstance)
    {
        Rlgl.EnableVertexBuffer(_instanceVbo);
        // The batch's start is built into the attribute offsets, since the draw call takes no
        // first instance. For first instance 3, attribute 2 starts at 3 * 80 + 2 * 16 = 272 bytes.
        var offset = firstInstance * InstanceStride;
        for (var i = 0; i < InstanceLocations; i++)
        {
            var location = (uint)(ShaderPrelude.InstanceMatrixLocation + i);
            Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, false, InstanceStride, offset + (i * 16));
            Rlgl.EnableVertexAttribute(location);
            // A divisor of 1 moves the attribute on once per instance; with 0 it would move once
            // per vertex.
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
    }

    private static void DisableInstanceStreams()
    {
        for (var i = 0; i < InstanceLocations; i++)
        {
            Rlgl.DisableVertexAttribute((uint)(ShaderPrelude.InstanceMatrixLocation + i));
        }
    }

    private void EnsureQuad()
    {
        if (_quadVao != 0)
        {
            return;
        }

        // Corners run (0,0), (0,1), (1,1), (1,0), which is clockwise with y up, the engine's front
        // face, so the quad survives back-face culling. The texture coordinates repeat the corner
        // positions.
        var positions = stackalloc float[] { 0f, 0f, 0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f, 0f, 0f };
        var uvs = stackalloc float[] { 0f, 0f, 0f, 1f, 1f, 1f, 1f, 0f };
        var indices = stackalloc ushort[] { 0, 1, 2, 0, 2, 3 };
        _quadVao = Rlgl.LoadVertexArray();
        // Stays bound through the loads below, because it records the attribute pointers and the
        // index buffer; made without it, the quad's draw would find neither.
        Rlgl.EnableVertexArray(_quadVao);
        _quadPositions = Rlgl.LoadVertexBuffer(positions, 12 * sizeof(float), false);
        Rlgl.SetVertexAttribute(ShaderPrelude.PositionLocation, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(ShaderPrelude.PositionLocation);
        _quadUvs = Rlgl.LoadVertexBuffer(uvs, 8 * sizeof(float), false);
        Rlgl.SetVertexAttribute(ShaderPrelude.TexCoord0Location, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(ShaderPrelude.TexCoord0Location);
        _quadIndices = Rlgl.LoadVertexBufferElement(indices, 6 * sizeof(ushort), false);
        // Unbound so that later buffer and attribute calls do not alter the quad.
        Rlgl.DisableVertexArray();
    }
}

/*
 * Times the drawing of the shared bench scene with direct rlgl calls and returns the mean
 * milliseconds per frame. Run composes the shader source from an engine context, opens the window,
 * and only then compiles and uploads, because GL objects need the GL context that the window
 * creates. Upload turns each mesh and its transforms into one vertex array, which Draw later binds
 * and draws in a single instanced call. Warm-up frames and the optional screenshot come before the
 * stopwatch starts, and closing the window comes last, even after an exception.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Waystone.Engine;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Rendering;
using Mesh = Waystone.Engine.Meshes.Mesh;

namespace Waystone.Bench.Rendering;

/// <summary>
/// The baseline of the scene benchmark: a bare Raylib-cs program that draws the same meshes with the same
/// GLSL (the built-in lit shader's instanced variant) as eleven instanced calls from instance buffers
/// uploaded once. No culling, sorting, per-frame upload or engine frame: the floor of drawing this scene
/// through rlgl. The engine is used only to build the meshes and write the shader source.
/// </summary>
public static unsafe class BareRaylibScene
{
    /// <summary>
    /// Bytes per instance: a 4x4 float matrix (64) and one four-float vector (16). It must equal
    /// the size of InstanceData, since Upload uses it both for the buffer length and for the step
    /// between instances.
    /// </summary>
    private const int InstanceStride = 80;

    /// <summary>Milliseconds per frame over <paramref name="measured"/> frames after <paramref name="warmup"/>.</summary>
    public static double Run(string root, int warmup, int measured, string? screenshot)
    {
        using var context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(root), writeLogToStandardOutput: false));
        var pass = context.Rendering.Shaders.Lit.Passes[0];
        var vertex = pass.ComposeSource(ShaderStage.Vertex, 0, instanced: true);
        var fragment = pass.ComposeSource(ShaderStage.Fragment, 0, instanced: true);
        var settings = context.RenderSettings;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(BenchScene.Width, BenchScene.Height, "bare raylib scene");
        // Zero turns off raylib's frame limiter, which would otherwise wait in EndDrawing and be
        // counted in the result.
        Raylib.SetTargetFPS(0);
        try
        {
            var program = Load(vertex, fragment);
            var meshes = new List<(uint Vao, int IndexCount, int Instances, Vector4 Color, uint[] Buffers)>
            {
                Upload(BenchScene.MainMesh(context), BenchScene.MainTransforms(), BenchScene.MainColor.ToVector4()),
            };
            // Side counts, transforms and colours are indexed by m just as in BenchScene.Populate
            // (m = 0 is the 3-sided prism, m = 9 the 12-sided one); a change on one side only
            // would make the two pictures differ.
            for (var m = 0; m < BenchScene.OtherMeshes; m++)
            {
                meshes.Add(Upload(BenchScene.Prism(context, 3 + m), BenchScene.OtherTransforms(m), BenchScene.OtherColor(m).ToVector4()));
            }

            // The view matrix is the inverse of the camera's placement in the world, taken with
            // unit scale.
            var view = MatrixMath.InverseOrIdentity(MatrixMath.TRS(BenchScene.CameraPosition, BenchScene.CameraRotation, Vector3.One));
            // Populate sets the same far plane of 400 but leaves field of view and near plane to
            // the Camera component, so 60 degrees and 0.3 have to agree with that component's
            // values for the pictures to match.
            var projection = Camera.ToGlProjection(Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(60f * Mathx.Deg2Rad, (float)BenchScene.Width / BenchScene.Height, 0.3f, 400f));
            // System.Numerics multiplies row vectors, so view comes before projection and
            // translation sits in the fourth row. Raylib's matrix struct keeps translation in the
            // fourth column, hence the transpose here and for the view below.
            var viewProjection = Matrix4x4.Transpose(view * projection);
            var viewT = Matrix4x4.Transpose(view);
            // Locations are looked up once, before any timed frame, which keeps the string
            // encoding and driver queries out of the measurement. GL gives -1 for a name that is
            // not an active uniform and ignores later writes to it.
            var locVp = Location(program, "ws_MatrixVP");
            var locV = Location(program, "ws_MatrixV");
            var locColor = Location(program, "_Color");
            var locSt = Location(program, "_MainTex_ST");
            var locLightDir = Location(program, "ws_MainLightDirection");
            var locLightColor = Location(program, "ws_MainLightColor");
            var locSky = Location(program, "ws_AmbientSky");
            var locEquator = Location(program, "ws_AmbientEquator");
            var locGround = Location(program, "ws_AmbientGround");
            var locTex = Location(program, "_MainTex");
            // The byte form of the camera background in BenchScene.Populate: 0.2, 0.3 and 0.45
            // times 255 are 51, 76.5 and 114.75, rounded to 51, 77 and 115.
            var background = new Raylib_cs.Color(51, 77, 115, 255);

            void Frame()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                // Flushes whatever raylib has batched before Draw changes the shader and render
                // state behind its back.
                Rlgl.DrawRenderBatchActive();
                Draw();
                Raylib.EndDrawing();
            }

            void Draw()
            {
                Rlgl.EnableShader(program);
                Rlgl.SetUniformMatrix(locVp, viewProjection);
                Rlgl.SetUniformMatrix(locV, viewT);
                // Texture scale 1 and offset 0, which leaves the mesh's coordinates unchanged.
                var st = new Vector4(1f, 1f, 0f, 0f);
                Rlgl.SetUniform(locSt, &st, (int)ShaderUniformDataType.Vec4, 1);
                // The shader gets the direction towards the light, so the direction in which the
                // light shines is negated.
                var light = new Vector4(-BenchScene.LightForward, 1f);
                Rlgl.SetUniform(locLightDir, &light, (int)ShaderUniformDataType.Vec4, 1);
                var lightColor = Vector4.One;
                Rlgl.SetUniform(locLightColor, &lightColor, (int)ShaderUniformDataType.Vec4, 1);
                var sky = settings.AmbientSkyColor.ToVector4();
                var equator = settings.AmbientEquatorColor.ToVector4();
                var ground = settings.AmbientGroundColor.ToVector4();
                Rlgl.SetUniform(locSky, &sky, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(locEquator, &equator, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(locGround, &ground, (int)ShaderUniformDataType.Vec4, 1);
                var unit = 0;
                Rlgl.SetUniform(locTex, &unit, (int)ShaderUniformDataType.Sampler2D, 1);
                Rlgl.ActiveTextureSlot(0);
                // Raylib's default texture is a single white pixel, so sampling it leaves the
                // material colour as it is.
                Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
                Rlgl.DisableColorBlend();
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();
                // Mode 0 culls GL front faces, which are counter-clockwise by default. The bench
                // meshes wind clockwise as seen from outside, so this removes the faces turned
                // away from the camera; mode 1 would show the insides instead.
                Rlgl.SetCullFace(0);
                foreach (var mesh in meshes)
                {
                    var color = mesh.Color;
                    Rlgl.SetUniform(locColor, &color, (int)ShaderUniformDataType.Vec4, 1);
                    Rlgl.EnableVertexArray(mesh.Vao);
                    // Upload creates no colour buffer, so the vertex colour attribute reads this
                    // constant; white keeps it from tinting the result.
                    var white = Vector4.One;
                    Rlgl.SetVertexAttributeDefault(ShaderPrelude.ColorLocation, &white, (int)ShaderAttributeDataType.Vec4, 4);
                    // The null pointer means the start of the index buffer recorded in the vertex
                    // array. This call reads 16-bit indices, which is why Upload narrows them.
                    Rlgl.DrawVertexArrayElementsInstanced(0, mesh.IndexCount, null, mesh.Instances);
                }

                // Puts back the state raylib expects for its own batch drawing in EndDrawing.
                // Depth writes stay enabled, because the next ClearBackground can clear the depth
                // buffer only while they are on.
                Rlgl.DisableVertexArray();
                Rlgl.DisableShader();
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthTest();
                Rlgl.SetCullFace(1);
            }

            for (var i = 0; i < warmup; i++)
            {
                Frame();
            }

            // Repeats Frame with a read-back between drawing and presenting. It runs ahead of the
            // stopwatch, so reading pixels and writing the file cost nothing in the result; null
            // skips it.
            if (screenshot is not null)
            {
                // The frame drawn, read back before presenting it (raylib's own screenshot call drops the folder).
                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                Rlgl.DrawRenderBatchActive();
                Draw();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
                Raylib.EndDrawing();
            }

            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < measured; i++)
            {
                Frame();
            }

            var elapsed = Stopwatch.GetElapsedTime(start);
            // Released after the elapsed time is taken. If an exception skips this, closing the
            // window destroys the GL context together with these objects.
            foreach (var mesh in meshes)
            {
                foreach (var buffer in mesh.Buffers)
                {
                    Rlgl.UnloadVertexBuffer(buffer);
                }

                Rlgl.UnloadVertexArray(mesh.Vao);
            }

            Rlgl.UnloadShaderProgram(program);
            // The frame count must be positive: this is a floating-point division, so zero gives
            // no exception but a meaningless infinity or NaN.
            return elapsed.TotalMilliseconds / measured;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static uint Load(string vertex, string fragment)
    {
        // The native call expects C strings, and GetBytes adds no terminator, so one is appended.
        // The arrays are pinned during the call so the garbage collector cannot move them.
        var vs = System.Text.Encoding.UTF8.GetBytes(vertex + "\0");
        var fs = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* v = vs)
        fixed (byte* f = fs)
        {
            var id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
            return id != 0 ? id : throw new InvalidOperationException("the lit shader did not compile");
        }
    }

    private static int Location(uint program, string name)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* n = bytes)
        {
            return Rlgl.GetLocationUniform(program, (sbyte*)n);
        }
    }

    private static (uint Vao, int IndexCount, int Instances, Vector4 Color, uint[] Buffers) Upload(Mesh mesh, Matrix4x4[] transforms, Vector4 color)
    {
        // The vertex array must be bound before any buffer is loaded, since it records the
        // attribute layouts and the index buffer set while it is bound; Draw then needs to bind
        // only this one object.
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        var buffers = new uint[5];
        buffers[0] = Stream(mesh.Positions, ShaderPrelude.PositionLocation, 3);
        buffers[1] = Stream(mesh.Uv0Span, ShaderPrelude.TexCoord0Location, 2);
        buffers[2] = Stream(mesh.NormalsSpan, ShaderPrelude.NormalLocation, 3);
        var indices = new ushort[mesh.Indices.Length];
        for (var i = 0; i < indices.Length; i++)
        {
            // The cast keeps only the low 16 bits, so a mesh here may have at most 65,536
            // vertices. The largest prism has 12 sides of 10 vertices each, 120 in all.
            indices[i] = (ushort)mesh.Indices[i];
        }

        fixed (ushort* p = indices)
        {
            buffers[3] = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        }

        var instances = new InstanceData[transforms.Length];
        for (var i = 0; i < transforms.Length; i++)
        {
            instances[i] = new InstanceData { ObjectToWorld = transforms[i], LightmapScaleOffset = new Vector4(1f, 1f, 0f, 0f) };
        }

        fixed (InstanceData* p = instances)
        {
            buffers[4] = Rlgl.LoadVertexBuffer(p, instances.Length * InstanceStride, false);
        }

        // The instance buffer loaded just above is still bound, so these attributes read from it.
        // Five consecutive locations take four floats each at byte offsets 0, 16, 32, 48 and 64,
        // filling the 80-byte record; a matrix attribute occupies four locations in GLSL.
        for (var c = 0; c < 5; c++)
        {
            var location = (uint)(ShaderPrelude.InstanceMatrixLocation + c);
            Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, false, InstanceStride, c * 16);
            Rlgl.EnableVertexAttribute(location);
            // A divisor of 1 advances the attribute once per instance; with the default of 0 it
            // would advance with each vertex.
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }

        Rlgl.DisableVertexArray();
        return (vao, indices.Length, transforms.Length, color, buffers);
    }

    private static uint Stream<T>(ReadOnlySpan<T> values, int location, int components)
        where T : unmanaged
    {
        fixed (T* p = values)
        {
            var id = Rlgl.LoadVertexBuffer(p, values.Length * sizeof(T), false);
            // Describes the buffer just loaded, which is still bound. Stride 0 means tightly
            // packed, so T must consist of exactly the given number of floats, such as a Vector3
            // for 3.
            Rlgl.SetVertexAttribute((uint)location, components, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)location);
            return id;
        }
    }
}

/*
 * Drives the drawing of one context through its render backend. RenderFrame prepares the
 * registered renderers, publishes the reflection, renders each enabled camera and then draws the
 * canvases. RenderCamera, Blit and ExecuteCommandBuffer may nest, for example a blit from a camera
 * callback, so each takes its own CameraRenderer with Enter and must give it back with Leave.
 * ActiveTexture is shared by blits, direct command buffers and pixel reads, and RenderCamera
 * restores it at the end. Temporaries taken by command buffers belong to the level that ran them
 * and are released with it.
 */
using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;

namespace Waystone.Engine.Rendering;

/// <summary>
/// The rendering side of one context: the shader library, the temporary render textures, the renderers,
/// lights and probes in the scene, and the pass that draws each camera through the backend (culling,
/// sorting, batching, command buffers at their events, render callbacks), blits, command buffers run
/// directly and pixel reads.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class RenderSystem
{
    public const string MainTextureProperty = "_MainTex";

    /// <summary>
    /// Events run in array order, these between the camera's clear and its opaque draws. A buffer
    /// attached to an event that is in none of the three arrays is not run.
    /// </summary>
    private static readonly CameraEvent[] s_beforeOpaque = [CameraEvent.BeforeDepthTexture, CameraEvent.AfterDepthTexture, CameraEvent.BeforeForwardOpaque];

    /// <summary>
    /// Run after the opaque list is drawn and before the transparent one, so a buffer here can read
    /// or copy the opaque image.
    /// </summary>
    private static readonly CameraEvent[] s_beforeTransparent =
    [
        CameraEvent.AfterForwardOpaque, CameraEvent.BeforeImageEffectsOpaque, CameraEvent.AfterImageEffectsOpaque, CameraEvent.BeforeSkybox,
        CameraEvent.AfterSkybox, CameraEvent.BeforeForwardAlpha,
    ];

    /// <summary>
    /// Run after the transparent list, when the camera has no more draws of its own.
    /// </summary>
    private static readonly CameraEvent[] s_afterTransparent = [CameraEvent.AfterForwardAlpha, CameraEvent.BeforeImageEffects, CameraEvent.AfterImageEffects, CameraEvent.AfterEverything];

    private static readonly int s_mainTex = ShaderPropertyIds.Get(MainTextureProperty);
    private static readonly int s_specCube = ShaderPropertyIds.Get("ws_SpecCube0");
    private static readonly int s_specCubeHdr = ShaderPropertyIds.Get("ws_SpecCube0_HDR");

    private readonly EngineContext _context;
    /// <summary>
    /// Unordered: RemoveRenderer moves the last entry into the gap. Each renderer stores its own
    /// slot in RegistryIndex, so change this list only through AddRenderer and RemoveRenderer.
    /// </summary>
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<ReflectionProbe> _probes = new();
    /// <summary>
    /// One CameraRenderer per nesting depth, created when that depth is first reached and reused
    /// afterwards, so that an inner render does not overwrite the lists of the outer one.
    /// </summary>
    private readonly List<CameraRenderer> _levels = new();
    /// <summary>
    /// Number of levels in use. The innermost one is _levels[_depth - 1], and 0 means nothing is
    /// being rendered.
    /// </summary>
    private int _depth;
    /// <summary>
    /// Made on first use and made again if someone destroyed it, as are the other default materials
    /// and textures below.
    /// </summary>
    private Material? _blitMaterial;
    private Material? _spriteMaterial;
    private Material? _particleMaterial;
    private Texture2D? _particleTexture;
    private Texture2D? _whiteTexture;
    /// <summary>
    /// Running counts behind Stats. RenderFrame zeroes them, and cameras or blits run by hand
    /// afterwards add to them until the next frame.
    /// </summary>
    private int _cameras;
    private int _visible;
    private int _batches;
    private int _instances;
    private int _blits;

    internal RenderSystem(EngineContext context)
    {
        _context = context;
        Shaders = new ShaderLibrary(context);
        RenderTextures = new RenderTexturePool(context);
    }

    public ShaderLibrary Shaders { get; }

    public RenderTexturePool RenderTextures { get; }

    /// <summary>Enabled renderers on active objects.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<ReflectionProbe> ReflectionProbes => _probes;

    /// <summary>Where blits without a destination and pixel reads go: a render texture, or null for the screen.</summary>
    public RenderTexture? ActiveTexture { get; set; }

    /// <summary>The camera being rendered, or null.</summary>
    public Camera? CurrentCamera { get; private set; }

    public GraphicsCapabilities Capabilities => _context.RenderBackend.Capabilities;

    /// <summary>Counts of the last frame (and of cameras rendered by hand since).</summary>
    public RenderStats Stats => new(_cameras, _visible, _batches, _instances, _blits);

    internal List<Renderer> RendererList => _renderers;

    internal List<Light> LightList => _lights;

    /// <summary>The material of blits without one: a plain copy.</summary>
    public Material BlitMaterial => _blitMaterial is { IsDestroyed: false } m ? m : _blitMaterial = new Material(_context, Shaders.Blit, "Blit");

    /// <summary>Alpha-blended, unlit, two-sided, in the transparent queue: what sprites, lines and trails draw with unless given a material.</summary>
    public Material DefaultSpriteMaterial => _spriteMaterial is { IsDestroyed: false } m ? m : _spriteMaterial = Blended("Sprites-Default", null);

    /// <summary>As the sprite material, with a soft round dot for texture: what particles draw with unless given a material.</summary>
    public Material DefaultParticleMaterial => _particleMaterial is { IsDestroyed: false } m ? m : _particleMaterial = Blended("Particles-Default", ParticleTexture());

    /// <summary>Renders <paramref name="camera"/> now into its target, with its callbacks and command buffers.</summary>
    public void RenderCamera(Camera camera)
    {
        // A null or destroyed camera is skipped without a message.
        if (!EngineObject.IsAlive(camera))
        {
            return;
        }

        var backend = _context.RenderBackend;
        var level = Enter();
        // Saved so that a camera rendered from within another camera's callback gives the outer
        // one its state back.
        var previousCamera = CurrentCamera;
        var previousActive = ActiveTexture;
        // Becomes true once BeginCamera has returned, so that a failure in the setup before it
        // does not cause an EndCamera without a begin.
        var started = false;
        CurrentCamera = camera;
        try
        {
            // Both callbacks run before the target is read and the draw lists are built, so
            // changes they make to the camera or the scene count for this render.
            Callbacks(camera, Hook.PreCull);
            Callbacks(camera, Hook.PreRender);
            var target = TargetOf(camera);
            level.Setup(camera, target);
            level.Build(camera);
            backend.BeginCamera(level.Data);
            started = true;
            backend.SetRenderTarget(target);
            // Other clear flags match no case, and the target keeps what it holds.
            switch (camera.ClearFlags)
            {
                case CameraClearFlags.SolidColor or CameraClearFlags.Skybox:
                    backend.Clear(true, true, camera.BackgroundColor);
                    break;
                case CameraClearFlags.Depth:
                    backend.Clear(true, false, camera.BackgroundColor);
                    break;
            }

            // The order of events and draws is fixed: a buffer sees just what was drawn before its
            // event, and Execute puts the camera's target back before the next draw.
            RunEvents(camera, level, s_beforeOpaque, target);
            backend.Draw(level.Opaque, level.Data);
            RunEvents(camera, level, s_beforeTransparent, target);
            backend.Draw(level.Transparent, level.Data);
            RunEvents(camera, level, s_afterTransparent, target);
            // Counted only once the draws have gone through. A renderer seen by two cameras adds
            // to the visible count for each of them.
            _cameras++;
            _visible += level.VisibleRenderers;
            _batches += level.Opaque.BatchCount + level.Transparent.BatchCount;
            _instances += level.Opaque.InstanceCount + level.Transparent.InstanceCount;
            Callbacks(camera, Hook.PostRender);
        }
        finally
        {
            // Done here and not after each buffer, so a temporary taken at one event can still be
            // used by a buffer at a later event of the same camera.
            ReleaseTemporaries(level);
            if (started)
            {
                backend.EndCamera();
            }

            CurrentCamera = previousCamera;
            ActiveTexture = previousActive;
            Leave();
        }
    }

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen)
    /// with a pass of <paramref name="material"/> (-1: every pass in order; no material: a plain copy).
    /// The source becomes the material's "_MainTex"; the destination becomes <see cref="ActiveTexture"/>.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        var level = Enter();
        try
        {
            // Enter has already counted this blit, so 1 means that no camera or command buffer
            // surrounds it.
            if (_depth == 1)
            {
                level.SetupWithoutCamera(ScreenTarget());
            }
            else
            {
                // Inside another render the blit takes over the outer camera and target, so it
                // works with the data of the render it interrupts.
                CopyOuter(level);
            }

            BlitInto(level, source, destination is null ? ScreenTarget() : RenderTargetSetup.For(destination), material, pass);
            // Stays set after the call, so a following ReadPixels reads the result. In a camera
            // callback it lasts until RenderCamera restores the earlier value.
            ActiveTexture = destination;
        }
        finally
        {
            Leave();
        }
    }

    /// <summary>Runs <paramref name="buffer"/> now, into <see cref="ActiveTexture"/> unless it sets a target.</summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var level = Enter();
        try
        {
            var target = ActiveTexture is { } active ? RenderTargetSetup.For(active) : ScreenTarget();
            // Set up without a camera even when called during a camera's render. The level has its
            // own temporaries, so those of the outer render cannot be used here.
            level.SetupWithoutCamera(target);
            Execute(buffer, null, level, target, inCamera: false);
        }
        finally
        {
            // Temporaries the buffer did not release itself go back to the pool, also after an
            // exception.
            ReleaseTemporaries(level);
            Leave();
        }
    }

    /// <summary>Makes <paramref name="texture"/> (null: the screen) the target of later blits and reads.</summary>
    public void SetRenderTarget(RenderTexture? texture)
    {
        ActiveTexture = texture;
        texture?.Create();
        _context.RenderBackend.SetRenderTarget(texture is null ? ScreenTarget() : RenderTargetSetup.For(texture));
    }

    /// <summary>Reads pixels of <see cref="ActiveTexture"/> (or the screen) into <paramref name="destination"/>.</summary>
    public bool ReadPixels(RectInt source, Texture2D destination, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var target = ActiveTexture is { } active ? RenderTargetSetup.For(active) : ScreenTarget();
        // The whole rectangle must fit; it is not cropped. On a target 100 wide, X = 90 with a
        // width of 20 ends at 110 and is refused.
        if (source.X < 0 || source.Y < 0 || source.XMax > target.Width || source.YMax > target.Height)
        {
            _context.Log.Warning($"ReadPixels: ({source.X}, {source.Y}, {source.Width} x {source.Height}) lies outside the {target.Width} x {target.Height} target.");
            return false;
        }

        // Marks the render texture as used this frame; the screen has nothing to mark.
        ActiveTexture?.NoteUsed();
        return _context.RenderBackend.ReadPixels(target, source, destination, destX, destY);
    }

    /// <summary>The screen as drawn so far this frame, in a new 24-bit texture; null when the backend draws no pixels.</summary>
    public Texture2D? CaptureScreenshotAsTexture()
    {
        var backend = _context.RenderBackend;
        if (!backend.CanCapture)
        {
            return null;
        }

        var screen = ScreenTarget();
        var texture = new Texture2D(_context, screen.Width, screen.Height, TextureFormat.Rgb24, "Screenshot");
        if (!backend.ReadPixels(screen, new RectInt(0, 0, screen.Width, screen.Height), texture, 0, 0))
        {
            // The texture was made for this call, so on failure it has to be destroyed here, as no
            // caller receives it.
            EngineObject.DestroyImmediate(texture);
            return null;
        }

        texture.Apply();
        return texture;
    }

    internal void AddRenderer(Renderer renderer)
    {
        // An index of 0 or more means already registered, so adding twice does no harm.
        if (renderer.RegistryIndex >= 0)
        {
            return;
        }

        renderer.RegistryIndex = _renderers.Count;
        _renderers.Add(renderer);
    }

    internal void RemoveRenderer(Renderer renderer)
    {
        var index = renderer.RegistryIndex;
        if (index < 0)
        {
            return;
        }

        // Removal takes constant time by moving the last entry into the gap: taking B out of A, B,
        // C, D leaves A, D, C with D at index 1.
        var last = _renderers[^1];
        _renderers[index] = last;
        last.RegistryIndex = index;
        _renderers.RemoveAt(_renderers.Count - 1);
        // Must come after the move. If the renderer was itself the last entry, the line above has
        // just written its old index back.
        renderer.RegistryIndex = -1;
        renderer.IsVisible = false;
    }

    internal void AddLight(Light light)
    {
        // Keeps a light from being listed twice, since RemoveLight takes out one entry only.
        if (!_lights.Contains(light))
        {
            _lights.Add(light);
        }
    }

    internal void RemoveLight(Light light) => _lights.Remove(light);

    internal void AddProbe(ReflectionProbe probe)
    {
        if (!_probes.Contains(probe))
        {
            _probes.Add(probe);
        }
    }

    internal void RemoveProbe(ReflectionProbe probe) => _probes.Remove(probe);

    /// <summary>The frame's rendering: renderers prepared, cameras by depth, then the canvases on the screen.</summary>
    internal void RenderFrame(RenderFrame frame)
    {
        var backend = _context.RenderBackend;
        _cameras = _visible = _batches = _instances = _blits = 0;
        // All renderers are prepared before the first camera, since several cameras may draw the
        // same one. Visibility starts at false for the frame.
        for (var i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            renderer.IsVisible = false;
            renderer.PrepareFrame();
        }

        // Comes before any camera, because the reflection is a shader global that their draws
        // share.
        PublishReflection();
        backend.BeginFrame(frame);
        var cameras = frame.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            // Checked at its turn and not up front, as the callbacks of an earlier camera may have
            // disabled this one.
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                // A camera that throws is logged and the loop goes on, so the other cameras and
                // the canvases are still drawn.
                RenderCamera(camera);
            }
            catch (Exception ex)
            {
                _context.Log.Exception(ex, camera);
            }
        }

        // The last camera may have drawn into a texture, while canvases belong on the screen.
        backend.SetRenderTarget(ScreenTarget());
        backend.DrawCanvases(frame.Canvases);
        backend.EndFrame();
        // Blits or reads between frames start from the screen again, not from a texture this frame
        // left active.
        ActiveTexture = null;
        RenderTextures.EndFrame();
    }

    private Material Blended(string name, Texture? texture)
    {
        // Blend factors and switches are set as floats because a pass can take its render state
        // from material properties. With these factors, a source alpha of 0.25 gives 0.25 * source
        // + 0.75 * destination.
        var material = new Material(_context, Shaders.Unlit, name)
        {
            RenderQueue = RenderQueue.Transparent,
            MainTexture = texture,
        };
        material.SetFloat("_SrcBlend", (float)BlendFactor.SrcAlpha);
        material.SetFloat("_DstBlend", (float)BlendFactor.OneMinusSrcAlpha);
        material.SetFloat("_ZWrite", 0f);
        material.SetFloat("_Cull", (float)CullMode.Off);
        return material;
    }

    /// <summary>A plain white texture (4 x 4), made once per context: what a missing shadow mask or mask texture reads as.</summary>
    public Texture2D WhiteTexture
    {
        get
        {
            // A destroyed texture counts as missing and is made again, so callers should read the
            // property anew and not hold on to the result.
            if (_whiteTexture is { IsDestroyed: false } existing)
            {
                return existing;
            }

            const int size = 4;
            var texture = new Texture2D(_context, size, size, TextureFormat.Rgba32, "Default-White");
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    texture.SetPixel(x, y, new Color32(255, 255, 255, 255));
                }
            }

            texture.Apply();
            return _whiteTexture = texture;
        }
    }

    // White with a smooth round falloff of alpha, made here rather than shipped.
    private Texture2D ParticleTexture()
    {
        if (_particleTexture is { IsDestroyed: false } existing)
        {
            return existing;
        }

        const int size = 64;
        var texture = new Texture2D(_context, size, size, TextureFormat.Rgba32, "Default-Particle");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Maps the pixel's centre to -1..1, which keeps the dot symmetric: column 0 gives
                // -0.984 and column 63 gives 0.984.
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                // 1 at the centre and 0 from the inscribed circle outwards; without the clamp the
                // corners, at a distance of about 1.39, would go negative.
                var falloff = Mathx.Clamp01(1f - MathF.Sqrt((dx * dx) + (dy * dy)));
                // Smoothstep, t * t * (3 - 2t), eases the alpha at both ends. Halfway out t is
                // 0.5, which gives 0.5 and an alpha of 128.
                texture.SetPixel(x, y, new Color32(255, 255, 255, (byte)MathF.Round(falloff * falloff * (3f - (2f * falloff)) * 255f)));
            }
        }

        texture.Apply();
        return _particleTexture = texture;
    }

    private static void Guard(EngineContext context, Behaviour behaviour, Hook hook)
    {
        // Exceptions stop here, so one failing callback keeps neither the remaining callbacks nor
        // the camera from running.
        try
        {
            var callback = (ICameraRenderCallback)behaviour;
            switch (hook)
            {
                case Hook.PreCull:
                    callback.OnPreCull();
                    break;
                case Hook.PreRender:
                    callback.OnPreRender();
                    break;
                default:
                    callback.OnPostRender();
                    break;
            }
        }
        catch (Exception ex)
        {
            context.Log.Exception(ex, behaviour);
        }
    }

    private void Callbacks(Camera camera, Hook hook)
    {
        var callbacks = camera.Callbacks();
        for (var i = 0; i < callbacks.Count; i++)
        {
            // Tested just before each call, so a behaviour that an earlier callback disabled is
            // left out.
            if (callbacks[i] is Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                Guard(_context, behaviour, hook);
            }
        }
    }

    private RenderTargetSetup ScreenTarget() => RenderTargetSetup.Screen(_context.Screen.Width, _context.Screen.Height);

    private RenderTargetSetup TargetOf(Camera camera)
    {
        var color = camera.ColorTarget;
        var depth = camera.DepthTarget;
        RenderTargetSetup target;
        // Either part alone is enough for drawing into textures; the screen is used only when both
        // are null.
        if (color is null && depth is null)
        {
            target = ScreenTarget();
        }
        else
        {
            // The textures must exist on the device before they are bound.
            color?.Create();
            depth?.Create();
            color?.NoteUsed();
            depth?.NoteUsed();
            target = RenderTargetSetup.For(color, depth);
        }

        var pixels = camera.PixelRect;
        var x = (int)MathF.Round(pixels.X);
        var y = (int)MathF.Round(pixels.Y);
        // Both edges are rounded and then subtracted, so viewports that share an edge meet without
        // a gap. Split 101 pixels at 50.5: the edge rounds to 50 for both, giving widths of 50 and
        // 51.
        var viewport = new RectInt(x, y, (int)MathF.Round(pixels.XMax) - x, (int)MathF.Round(pixels.YMax) - y);
        return target with { Viewport = viewport };
    }

    /// <summary>
    /// Hands out the level for the next depth. Each call needs one Leave in a finally block, or
    /// later blits would take themselves for nested ones.
    /// </summary>
    private CameraRenderer Enter()
    {
        // Depth grows by one at a time, so adding a single level is enough.
        if (_depth == _levels.Count)
        {
            _levels.Add(new CameraRenderer(_context));
        }

        return _levels[_depth++];
    }

    private void Leave() => _depth--;

    private void CopyOuter(CameraRenderer level)
    {
        // Enter has already raised _depth, so the caller's own level is at _depth - 1 and the
        // surrounding one at _depth - 2.
        var outer = _levels[_depth - 2].Data;
        if (outer.Camera is { } camera)
        {
            level.Setup(camera, outer.Target);
        }
        else
        {
            level.SetupWithoutCamera(outer.Target);
        }
    }

    private void RunEvents(Camera camera, CameraRenderer level, CameraEvent[] events, in RenderTargetSetup cameraTarget)
    {
        foreach (var cameraEvent in events)
        {
            var buffers = camera.CommandBuffersAt(cameraEvent);
            if (buffers is null)
            {
                continue;
            }

            for (var i = 0; i < buffers.Count; i++)
            {
                Execute(buffers[i], cameraEvent, level, cameraTarget, inCamera: true);
            }
        }
    }

    /// <summary>
    /// Plays a buffer's commands in order against the backend. The cameraTarget parameter stays
    /// fixed for the whole run, while current follows the target bound last; identifiers are
    /// resolved against both.
    /// </summary>
    private void Execute(CommandBuffer buffer, CameraEvent? at, CameraRenderer level, in RenderTargetSetup cameraTarget, bool inCamera)
    {
        var backend = _context.RenderBackend;
        var globals = _context.ShaderGlobals;
        var current = cameraTarget;
        // Notes whether the buffer bound another target, so that an unneeded rebind is avoided at
        // the end.
        var moved = false;
        backend.BeginCommandBuffer(buffer, at);
        try
        {
            var commands = buffer.Commands;
            for (var i = 0; i < commands.Count; i++)
            {
                var command = commands[i];
                switch (command.Kind)
                {
                    case CommandKind.SetRenderTarget:
                        // A target that cannot be resolved skips the command, and drawing
                        // continues into the one bound before.
                        if (Resolve(command.Target, command.DepthTarget, level, cameraTarget, current, buffer) is { } target)
                        {
                            backend.SetRenderTarget(target);
                            current = target;
                            moved = true;
                        }

                        break;
                    case CommandKind.ClearRenderTarget:
                        backend.Clear(command.ClearDepth, command.ClearColor, command.Color);
                        break;
                    case CommandKind.Blit:
                        if (Resolve(command.Target, null, level, cameraTarget, current, buffer) is { } destination)
                        {
                            // The source is sampled before current changes, so CurrentActive as a
                            // source still means the target bound before this blit.
                            BlitInto(level, Sample(command.Source, level, cameraTarget, current, buffer), destination, command.Material, command.Pass);
                            current = destination;
                            moved = true;
                        }

                        break;
                    case CommandKind.DrawRenderer:
                        // The buffer may outlive what it refers to, so a destroyed renderer, or
                        // one with no mesh, is passed over.
                        if (command.Renderer is { IsDestroyed: false } renderer && renderer.RenderMesh is { } mesh)
                        {
                            // Commands is a scratch list that each draw refills, so a backend has
                            // to use or copy its contents during Draw.
                            level.Commands.Clear();
                            level.AddCommandDraw(level.Commands, renderer, mesh, command.SubMesh, command.Material!, command.Pass, renderer.DrawMatrix, null);
                            backend.Draw(level.Commands, level.Data);
                        }

                        break;
                    case CommandKind.DrawMesh:
                        if (command.Mesh is { IsDestroyed: false } drawn)
                        {
                            level.Commands.Clear();
                            level.AddCommandDraw(level.Commands, null, drawn, command.SubMesh, command.Material!, command.Pass, command.Matrix, command.Properties?.Properties);
                            backend.Draw(level.Commands, level.Data);
                        }

                        break;
                    case CommandKind.SetGlobalFloat:
                        // A float global travels in the X part of the command's vector.
                        globals.SetFloat(command.PropertyId, command.Vector.X);
                        break;
                    case CommandKind.SetGlobalVector:
                        globals.SetVector(command.PropertyId, command.Vector);
                        break;
                    case CommandKind.SetGlobalMatrix:
                        globals.SetMatrix(command.PropertyId, command.Matrix);
                        break;
                    case CommandKind.SetGlobalTexture:
                        globals.SetTexture(command.PropertyId, Sample(command.Source, level, cameraTarget, current, buffer));
                        break;
                    case CommandKind.EnableKeyword:
                        // Keywords and globals set here are context-wide and are not put back when
                        // the buffer ends, so later draws see them as well.
                        globals.EnableKeyword(command.Keyword!);
                        break;
                    case CommandKind.DisableKeyword:
                        globals.DisableKeyword(command.Keyword!);
                        break;
                    case CommandKind.GetTemporaryRT:
                        TakeTemporary(level, command, cameraTarget);
                        break;
                    case CommandKind.ReleaseTemporaryRT:
                        // Taking the entry out of the table is what prevents ReleaseTemporaries
                        // from releasing the same texture again.
                        if (level.Temporaries.Remove(command.PropertyId, out var temporary))
                        {
                            RenderTextures.ReleaseTemporary(temporary);
                        }

                        break;
                }
            }
        }
        finally
        {
            // Runs after a failing command too, so backends that nest their records get their
            // matching end.
            backend.EndCommandBuffer();
        }

        // The camera goes on drawing after its buffers and expects its own target. A buffer run
        // directly leaves its last target bound.
        if (moved && inCamera)
        {
            backend.SetRenderTarget(cameraTarget);
        }
    }

    private void TakeTemporary(CameraRenderer level, in RenderCommand command, in RenderTargetSetup cameraTarget)
    {
        var d = command.Descriptor;

        // Negative sizes divide the camera's: -1 the whole, -2 half.
        var width = d.Width < 0 ? Math.Max(1, cameraTarget.Viewport.Width / -d.Width) : d.Width;
        // Division is by the camera's viewport, not its texture: height -2 on a viewport of 1080
        // gives 540, and on one of 1 it gives 0, raised to 1.
        var height = d.Height < 0 ? Math.Max(1, cameraTarget.Viewport.Height / -d.Height) : d.Height;
        // Taking the same number twice replaces the first texture, which must go back to the pool
        // because the table would lose track of it.
        if (level.Temporaries.Remove(command.PropertyId, out var previous))
        {
            RenderTextures.ReleaseTemporary(previous);
        }

        // A size given as 0 also ends up as 1, so the pool is asked for at least one pixel each
        // way.
        var texture = RenderTextures.GetTemporary(d with { Width = Math.Max(1, width), Height = Math.Max(1, height) });
        texture.FilterMode = command.Filter;
        level.Temporaries[command.PropertyId] = texture;
    }

    private void ReleaseTemporaries(CameraRenderer level)
    {
        if (level.Temporaries.Count == 0)
        {
            return;
        }

        foreach (var texture in level.Temporaries.Values)
        {
            RenderTextures.ReleaseTemporary(texture);
        }

        // The level is reused by later renders, so the released textures must not stay in its
        // table.
        level.Temporaries.Clear();
    }

    /// <summary>
    /// Finds the target a command names, or null when the command should be skipped. Textures are
    /// created and marked as used on the way.
    /// </summary>
    private RenderTargetSetup? Resolve(RenderTargetIdentifier id, RenderTargetIdentifier? depthId, CameraRenderer level, in RenderTargetSetup cameraTarget, in RenderTargetSetup current, CommandBuffer buffer)
    {
        // Returned whole, which keeps the camera's viewport; a target built from textures below
        // does not take it over.
        if (id.Builtin == BuiltinRenderTextureType.CameraTarget && depthId is null)
        {
            return cameraTarget;
        }

        if (id.Builtin == BuiltinRenderTextureType.CurrentActive && depthId is null)
        {
            return current;
        }

        var color = TextureOf(id, level, cameraTarget.Color, current.Color, buffer, asTarget: true);
        // Without a depth identifier the colour texture supplies the depth as well.
        var depth = depthId is { } d ? TextureOf(d, level, cameraTarget.Depth, current.Depth, buffer, asTarget: true) : color;
        if (color is null && depth is null)
        {
            // Both are null for a built-in target when the camera draws to the screen, so the
            // camera's setup is used. An identifier of another kind has failed, and null makes the
            // caller skip it.
            return id.Builtin is not null ? cameraTarget : null;
        }

        color?.Create();
        depth?.Create();
        color?.NoteUsed();
        depth?.NoteUsed();
        return RenderTargetSetup.For(color, depth);
    }

    private Texture? Sample(RenderTargetIdentifier id, CameraRenderer level, in RenderTargetSetup cameraTarget, in RenderTargetSetup current, CommandBuffer buffer)
    {
        // Ordinary textures can be sampled as they are, and returning early avoids the warning
        // TextureOf gives for them.
        if (id.Texture is { } texture && texture is not RenderTexture)
        {
            return texture;
        }

        var rt = TextureOf(id, level, cameraTarget.Color, current.Color, buffer, asTarget: false);
        rt?.NoteUsed();
        return rt;
    }

    /// <summary>
    /// Looks up an identifier in a fixed order: a texture given directly, then a temporary by
    /// number, then a built-in. Null means the screen for a built-in, and a failure already logged
    /// for the others.
    /// </summary>
    private RenderTexture? TextureOf(RenderTargetIdentifier id, CameraRenderer level, RenderTexture? cameraTexture, RenderTexture? currentTexture, CommandBuffer buffer, bool asTarget)
    {
        if (id.Texture is RenderTexture rt)
        {
            return rt;
        }

        if (id.Texture is not null)
        {
            _context.Log.Warning($"command buffer '{buffer.Name}': '{id.Texture.Name}' is not a render texture and cannot be drawn into.");
            return null;
        }

        // A number of 0 means the identifier names no temporary.
        if (id.TemporaryId != 0)
        {
            if (level.Temporaries.TryGetValue(id.TemporaryId, out var temporary))
            {
                return temporary;
            }

            _context.Log.Warning($"command buffer '{buffer.Name}': temporary {id.TemporaryId} was not taken with GetTemporaryRT.");
            return null;
        }

        // Anything but CurrentActive falls through to the camera's texture. Callers pass the
        // colour or the depth texture, so the same lookup serves both.
        var builtin = id.Builtin == BuiltinRenderTextureType.CurrentActive ? currentTexture : cameraTexture;
        // Null is fine for a target, where it stands for the screen, but there is no texture to
        // read from when sampling.
        if (builtin is null && !asTarget)
        {
            _context.Log.Warning($"command buffer '{buffer.Name}': the screen cannot be sampled; render the camera into a texture.");
        }

        return builtin;
    }

    private void BlitInto(CameraRenderer level, Texture? source, in RenderTargetSetup destination, Material? material, int pass)
    {
        var backend = _context.RenderBackend;
        var drawn = material ?? BlitMaterial;
        if (drawn.Shader is not { IsDestroyed: false } shader)
        {
            _context.Log.Warning($"blit: material '{drawn.Name}' has no shader.");
            return;
        }

        // Negative values pass this test and select all passes below.
        if (pass >= shader.PassCount)
        {
            _context.Log.Warning($"blit: shader '{shader.Name}' has no pass {pass}.");
            return;
        }

        if (source is not null)
        {
            // This writes to the material itself, so the texture remains set after the blit. A
            // null source leaves the material's own texture in place.
            drawn.SetTexture(s_mainTex, source);
        }

        (source as RenderTexture)?.NoteUsed();
        destination.Color?.NoteUsed();
        // A blit covers the whole destination, even when the camera draws into a smaller viewport
        // of it.
        var full = destination with { Viewport = new RectInt(0, 0, destination.Width, destination.Height) };
        backend.SetRenderTarget(full);
        // Combines the material's keywords with the engine's, the latter asked for without a
        // lightmap as no renderer is involved.
        var mask = level.KeywordMask(drawn, shader) | level.EngineKeywords(shader, Renderer.NoLightmap);
        // For a shader with three passes, -1 runs 0 to 2 and 1 runs only pass 1. With no passes
        // the range is 0 to -1, and nothing is drawn.
        var first = pass < 0 ? 0 : pass;
        var last = pass < 0 ? shader.PassCount - 1 : pass;
        for (var p = first; p <= last; p++)
        {
            var shaderPass = shader.Passes[p];
            backend.Blit(new BlitCall(source, drawn, shaderPass, mask, shaderPass.State.Resolve(drawn.Properties)));
            _blits++;
        }
    }

    // The most important enabled probe with a texture, else the custom reflection, is what shaders reflect.
    private void PublishReflection()
    {
        ReflectionProbe? best = null;
        foreach (var probe in _probes)
        {
            // The strict comparison leaves the earlier registered probe in place when two are
            // equally important.
            if (probe.Texture is { IsDestroyed: false } && (best is null || probe.Importance > best.Importance))
            {
                best = probe;
            }
        }

        var globals = _context.ShaderGlobals;
        var settings = _context.RenderSettings;
        var texture = best?.Texture ?? settings.CustomReflection;
        // Set each frame even when null, so a probe that has gone does not linger as the
        // reflection.
        globals.SetTexture(s_specCube, texture);
        // The probe's intensity scales the scene's: 0.5 with a scene value of 2 gives 1. Without a
        // probe the factor is 1.
        globals.SetVector(s_specCubeHdr, new Vector4((best?.Intensity ?? 1f) * settings.ReflectionIntensity, 1f, 0f, 0f));
    }

    /// <summary>
    /// Selects which callback Guard calls; PostRender is handled by its default branch, so a new
    /// value needs a case of its own.
    /// </summary>
    private enum Hook
    {
        PreCull,
        PreRender,
        PostRender,
    }
}

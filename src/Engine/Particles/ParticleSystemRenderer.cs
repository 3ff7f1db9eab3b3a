/*
 * Turns a particle system's live particles into one quad each, rebuilt for every camera it is
 * prepared for. PrepareForCamera looks up the system on the same object, works out two half-edge
 * vectors per particle according to the render mode, and feeds the corners to a reused builder
 * that then fills the mesh. Vertices are written in world space whatever the simulation space,
 * which is why MeshInWorldSpace is true. The mesh is created on first use and destroyed with the
 * renderer.
 */
using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Rendering;

namespace Waystone.Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads built for each camera:
/// facing it, stretched along their motion, lying flat or standing upright.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private readonly StripBuilder _builder = new();
    private ParticleSystem? _system;
    private Mesh? _mesh;

    public ParticleSystemRenderMode RenderMode { get; set; } = ParticleSystemRenderMode.Billboard;

    /// <summary>For stretched particles: how many sizes long a particle is at rest.</summary>
    public float LengthScale { get; set; } = 2f;

    /// <summary>For stretched particles: how much longer per unit of speed.</summary>
    public float VelocityScale { get; set; }

    internal override Mesh? RenderMesh => _mesh;

    internal override bool MeshInWorldSpace => true;

    internal override Bounds ComputeBounds() => System?.WorldBounds() ?? new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>
    /// Caches the component lookup and repeats it while the cached system is missing or destroyed,
    /// so one added later is picked up.
    /// </summary>
    private ParticleSystem? System => _system is { IsDestroyed: false } ? _system : _system = SceneObject.GetComponent<ParticleSystem>();

    internal override void PrepareForCamera(Camera camera)
    {
        var system = System;
        _mesh ??= CreateMesh();
        _builder.Clear();
        if (system is null || system.ParticleCount == 0)
        {
            // Applying the emptied builder clears quads left from an earlier camera or frame.
            _builder.Apply(_mesh);
            return;
        }

        var cameraTransform = camera.Transform;
        var right = cameraTransform.Right;
        var up = cameraTransform.Up;
        var cameraPosition = cameraTransform.Position;
        var world = system.Main.SimulationSpace == ParticleSystemSimulationSpace.World;
        var matrix = Transform.LocalToWorldMatrix;
        foreach (ref readonly var p in system.Particles)
        {
            // Local particles go through the object's matrix; world ones are already placed. Size
            // is not transformed, so the object's scale spreads particles out without enlarging
            // them.
            var center = world ? p.Position : Vector3.Transform(p.Position, matrix);
            var half = p.Size * 0.5f;
            Vector3 a, b;
            switch (RenderMode)
            {
                case ParticleSystemRenderMode.Stretch:
                    var velocity = world ? p.Velocity : Vector3.TransformNormal(p.Velocity, matrix);
                    var axis = VectorMath.SafeNormalize(velocity);
                    if (axis == Vector3.Zero)
                    {
                        axis = up;
                    }

                    // Perpendicular to both the motion and the line of sight, so the quad turns
                    // its broad side to the camera.
                    var side = VectorMath.SafeNormalize(Vector3.Cross(axis, center - cameraPosition));
                    // With size 0.5, LengthScale 2, speed 4 and VelocityScale 0.1 the quad is 1 +
                    // 0.4 = 1.4 long and 0.5 wide.
                    var length = (p.Size * LengthScale) + (velocity.Length() * VelocityScale);
                    a = side * half;
                    b = axis * (length * 0.5f);
                    break;
                case ParticleSystemRenderMode.HorizontalBillboard:
                    a = Vector3.UnitX * half;
                    b = Vector3.UnitZ * half;
                    break;
                case ParticleSystemRenderMode.VerticalBillboard:
                    var facing = VectorMath.SafeNormalize(Vector3.Cross(Vector3.UnitY, center - cameraPosition));
                    a = facing * half;
                    b = Vector3.UnitY * half;
                    break;
                default:
                    // Rolls the camera's axes within the view plane: at 90 degrees a points along
                    // up and b along minus right.
                    var (sin, cos) = MathF.SinCos(p.Rotation * Mathx.Deg2Rad);
                    a = ((right * cos) + (up * sin)) * half;
                    b = ((up * cos) - (right * sin)) * half;
                    break;
            }

            _builder.Quad(center - a - b, center - a + b, center + a + b, center + a - b, p.Color);
        }

        _builder.Apply(_mesh);
    }

    protected override void Awake()
    {
        if (MaterialCount == 0)
        {
            SharedMaterial = Context.Rendering.DefaultParticleMaterial;
        }
    }

    protected override void OnDestroy()
    {
        if (_mesh is not null)
        {
            Objects.EngineObject.DestroyImmediate(_mesh);
        }
    }

    private Mesh CreateMesh()
    {
        var mesh = new Mesh(Context, Name + " particles");
        mesh.MarkDynamic();
        return mesh;
    }
}

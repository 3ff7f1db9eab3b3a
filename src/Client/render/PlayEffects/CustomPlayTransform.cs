using System.Numerics;
using Waystone.Engine.Animation;
using Waystone.Engine.Mathematics;

namespace Waystone.Client.Render.PlayEffects;

/// <summary>
/// A play effect's transform side: the object's local position, rotation and scale driven by curves over the
/// timeline, each group switched on by its flag, with random offsets drawn per play. On a billboard effect the
/// rotation track rolls the billboard instead of turning the object.
/// </summary>
/// <remarks>Main thread. Configured by its template; scripts do not call it.</remarks>
public class CustomPlayTransform : WaitAgaindUpdate
{
    public bool isOpenPosition;
    public AnimationCurve valuesPositionX = PlayCurves.Flat(0f);
    public AnimationCurve valuesPositionY = PlayCurves.Flat(0f);
    public AnimationCurve valuesPositionZ = PlayCurves.Flat(0f);
    public Vector3 initPosition;
    public Vector2 randomPositionX;
    public Vector2 randomPositionY;
    public Vector2 randomPositionZ;
    public Vector3 randomPosition;

    public bool isOpenRotation;

    /// <summary>Degrees.</summary>
    public AnimationCurve valuesRotationX = PlayCurves.Flat(0f);
    public AnimationCurve valuesRotationY = PlayCurves.Flat(0f);
    public AnimationCurve valuesRotationZ = PlayCurves.Flat(0f);

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 initRotation;
    public Quaternion _initRotation = Quaternion.Identity;
    public Vector2 randomRotationX;
    public Vector2 randomRotationY;
    public Vector2 randomRotationZ;
    public Vector3 randomRotation;

    public bool isOpenScale;
    public AnimationCurve valuesScaleX = PlayCurves.Flat(1f);
    public AnimationCurve valuesScaleY = PlayCurves.Flat(1f);
    public AnimationCurve valuesScaleZ = PlayCurves.Flat(1f);
    public Vector3 initScale = Vector3.One;
    public Vector2 randomScaleX;
    public Vector2 randomScaleY;
    public Vector2 randomScaleZ;
    public Vector3 randomScale;

    // The play's base rotation, rotation(randomRotation + initRotation), made once per play.
    private Quaternion _playRotation = Quaternion.Identity;
    private CustomPlayEffects? _effects;
    private bool _effectsLooked;

    public override void OnStart()
    {
        _initRotation = QuaternionMath.Euler(initRotation);
        isStart = true;
        AgainPlay();
    }

    /// <summary>Plays from the start with fresh random offsets and applies the time-0 state.</summary>
    public override void AgainPlay()
    {
        isRun = true;
        Phase = WaitAgaindPhase.Wait;
        nowTime = 0f;
        var random = Context.Random;
        randomPosition = Draw(random, randomPositionX, randomPositionY, randomPositionZ);
        randomRotation = Draw(random, randomRotationX, randomRotationY, randomRotationZ);
        randomScale = Draw(random, randomScaleX, randomScaleY, randomScaleZ);
        _playRotation = QuaternionMath.Euler(randomRotation + initRotation);
        Step(0f);
    }

    /// <summary>The first running value lands in the frame the delay ends.</summary>
    public override void EndWait() => Step(0f);

    public override void Run() => SetValue(NormalizedTime, false);

    /// <summary>Writes the open groups at <paramref name="t"/>; the disable form also rewinds a billboard it rolls.</summary>
    public void SetValue(float t, bool isOnDisable)
    {
        var transform = Transform;
        if (isOpenPosition)
        {
            transform.LocalPosition = randomPosition + initPosition + new Vector3(
                PlayCurves.At(valuesPositionX, t, 0f),
                PlayCurves.At(valuesPositionY, t, 0f),
                PlayCurves.At(valuesPositionZ, t, 0f));
        }

        if (isOpenRotation)
        {
            var effects = Effects;
            var mode = effects?.m_RendererMode ?? CustomPlayEffects.RendererMode.Mesh;
            if (mode == CustomPlayEffects.RendererMode.Billboard)
            {
                var roll = _playRotation * QuaternionMath.AngleAxis(PlayCurves.At(valuesRotationZ, t, 0f), Vector3.UnitZ);
                effects!.billboardRotation = QuaternionMath.ToEuler(roll).Z;
                if (isOnDisable)
                {
                    effects.NowDisable();
                }
            }
            else if (mode == CustomPlayEffects.RendererMode.Mesh)
            {
                transform.LocalRotation = _playRotation * QuaternionMath.Euler(
                    PlayCurves.At(valuesRotationX, t, 0f),
                    PlayCurves.At(valuesRotationY, t, 0f),
                    PlayCurves.At(valuesRotationZ, t, 0f));
            }
        }

        if (isOpenScale)
        {
            transform.LocalScale = new Vector3(
                (randomScale.X + initScale.X) * PlayCurves.At(valuesScaleX, t, 1f),
                (randomScale.Y + initScale.Y) * PlayCurves.At(valuesScaleY, t, 1f),
                (randomScale.Z + initScale.Z) * PlayCurves.At(valuesScaleZ, t, 1f));
        }
    }

    protected override void OnDisable()
    {
        SetValue(0f, true);
        End();
    }

    protected override void OnDestroy() => End();

    // Looked up once; a billboard removed later reads as absent.
    private CustomPlayEffects? Effects
    {
        get
        {
            if (!_effectsLooked)
            {
                _effects = GetComponent<CustomPlayEffects>();
                _effectsLooked = true;
            }

            return IsAlive(_effects) ? _effects : null;
        }
    }

    private static Vector3 Draw(IRandomSource random, Vector2 x, Vector2 y, Vector2 z) =>
        new(random.Range(x.X, x.Y), random.Range(y.X, y.Y), random.Range(z.X, z.Y));
}

/*
 * Checks the life of a camera shake: its start, the offset it adds to the view, its decay, and its
 * end by schedule, cancel, disabling or loss of the camera. The constructor registers one camera
 * with one shaker and counts the shaker's started and completed events. Tests then call DoShake
 * and step frames, often through RunUntil, which also samples the view on the way. A shake works
 * through the camera's view matrix override and leaves its transform alone, so the tests compare
 * WorldToCameraMatrix with the matrix derived from the transform.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Tests.World;

public sealed class CameraShakeTests : IDisposable
{
    /// <summary>
    /// Ten seconds at 60 frames per second; a shake that does not end fails the test instead of
    /// hanging it.
    /// </summary>
    private const int FrameLimit = 600;

    private static readonly Vector3 s_amount = new(0.4f, 0.3f, 0.2f);
    private static readonly Vector3 s_turn = new(2f, 3f, 1f);

    private readonly TestEnvironment _env = new();
    private readonly Camera _camera;
    private readonly CameraShake _shake;
    private int _started;
    private int _completed;

    /// <summary>
    /// The camera gets a moved and turned pose, so offsets have to be right relative to a real view
    /// and not just to the identity. Only cameras in the shaker's list are shaken by DoShake, hence
    /// the registration.
    /// </summary>
    public CameraShakeTests()
    {
        _camera = new SceneObject(_env.Context, "camera").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(3f, 11.5f, -15f);
        _camera.Transform.Rotation = QuaternionMath.Euler(37f, 10f, 0f);
        _shake = new SceneObject(_env.Context, "shake").AddComponent<CameraShake>();
        _shake._lstCameras.Add(_camera);
        _shake.cameraShakeStarted.AddListener(() => _started++);
        _shake.allCameraShakesCompleted.AddListener(() => _completed++);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void TwoShakesOnOneCamera_AverageTheirOffsets_EndOnTheirOwnSchedules_AndLeaveExactlyTheRestPose()
    {
        // This matrix comes from the transform alone, so it stays valid as the rest pose while an
        // override is in force.
        var rest = _camera.TransformWorldToCameraMatrix;
        var ended = new List<string>();
        // The arguments start with the number of cycles, the position and rotation amounts, the
        // distance, the speed and the decay per cycle; the last is the callback for the shake's
        // end.
        _shake.DoShake(2, s_amount, Vector3.Zero, 1f, 50f, 0.2f, false, () => ended.Add("short"));
        _shake.DoShake(4, s_amount * 2f, Vector3.Zero, 1f, 50f, 0.2f, false, () => ended.Add("long"));
        // The event marks the change from rest to shaking, so the second shake, joining the first,
        // does not raise it again.
        Assert.Equal(1, _started);
        var sawBothAtOnce = false;

        RunUntil(() => ended.Count == 1, () =>
        {
            var list = _shake.states[_camera];
            // The callback also runs on the frame in which the short shake ends, when only one
            // state is left.
            if (list.Count == 2)
            {
                // The view's offset is the negated mean of the two shakes' positions (no rotation amount).
                var mean = -(list[0].shakePosition + list[1].shakePosition) / 2f;
                // System.Numerics multiplies row vectors, so the matrix on the left applies first:
                // the world goes into the resting view and is then shifted along the camera's own
                // axes.
                AssertMatrix(rest * Matrix4x4.CreateTranslation(mean), _camera.WorldToCameraMatrix);
                // Guards against a hollow pass: at least one compared frame must have had a real
                // offset.
                sawBothAtOnce |= mean != Vector3.Zero;
            }
        });

        Assert.True(sawBothAtOnce);
        Assert.Equal(["short"], ended);
        // The completed event waits for the last shake, although the short one has already run its
        // callback.
        Assert.Equal(0, _completed);
        Assert.True(_shake.isShaking);
        Assert.True(_camera.HasWorldToCameraOverride);

        RunUntil(() => ended.Count == 2);

        Assert.Equal(["short", "long"], ended);
        Assert.Equal(1, _completed);
        Assert.False(_shake.isShaking);
        Assert.False(_camera.HasWorldToCameraOverride);
        // Compared without tolerance: the override is removed, so the view is the resting one
        // itself and not a matrix that has drifted close to it.
        Assert.Equal(rest, _camera.WorldToCameraMatrix);
        Assert.Equal(new Vector3(3f, 11.5f, -15f), _camera.Transform.Position);
    }

    [Fact]
    public void Shake_OscillatesOnRealTime_AndDecaysEveryCycle()
    {
        _env.Context.Time.TimeScale = 0f;
        var offsets = new List<float>();
        _shake.DoShake(3, s_amount, s_turn, 1f, 50f, 0.5f, false, null);

        RunUntil(() => !_shake.isShaking, () =>
        {
            // The override is gone on the frame that ends the shake, so that frame adds no sample
            // and 3 × 8 remain.
            if (_camera.HasWorldToCameraOverride)
            {
                // The view is rest × offset, so multiplying by the inverse of rest from the left
                // leaves the offset alone.
                var offset = MatrixMath.InverseOrIdentity(_camera.TransformWorldToCameraMatrix) * _camera.WorldToCameraMatrix;
                offsets.Add(offset.Translation.Length());
            }
        });

        // A cycle is 2π / 50 s of real time, whatever the game clock does: its phase passes 2π in the eighth
        // frame, so each of the three cycles has eight frames sampled at the same phases, each at half the
        // amplitude of the one before.
        Assert.Equal(24, offsets.Count);
        var peaks = offsets.Chunk(8).Select(cycle => cycle.Max()).ToArray();
        // A decay of 0.5 leaves half of the amplitude after a cycle. The cycles are sampled at
        // equal phases, so the ratio holds to four decimals.
        Assert.Equal(0.5f, peaks[1] / peaks[0], 4);
        Assert.Equal(0.5f, peaks[2] / peaks[1], 4);
        Assert.False(_camera.HasWorldToCameraOverride);
    }

    [Theory]
    [InlineData("no cycles", 0, 50f, 1f)]
    [InlineData("no speed", 2, 0f, 1f)]
    [InlineData("an infinite speed", 2, float.PositiveInfinity, 1f)]
    [InlineData("a speed that is not a number", 2, float.NaN, 1f)]
    [InlineData("an infinite distance", 2, 50f, float.PositiveInfinity)]
    public void ShakeWithoutACycle_EndsAtOnce_WithItsCallbackAndEvents_AndNeverPutsNaNIntoTheView(string name, int cycles, float speed, float distance)
    {
        // The name only labels the case in the test results.
        _ = name;
        var called = 0;

        _shake.DoShake(cycles, s_amount, s_turn, distance, speed, 0.2f, false, () => called++);
        // Two frames give a wrong repeat of the callback or the events time to show; each must
        // have happened exactly once.
        _env.Frames(2);

        Assert.Equal(1, called);
        Assert.Equal(1, _started);
        Assert.Equal(1, _completed);
        Assert.False(_shake.isShaking);
        Assert.False(_camera.HasWorldToCameraOverride);
    }

    [Fact]
    public void FullDecay_EndsTheShakeAfterItsFirstCycle()
    {
        var frames = 0;
        // A decay of 1 leaves no amplitude after the first cycle, so the other four of the five
        // are not played.
        _shake.DoShake(5, s_amount, Vector3.Zero, 1f, 50f, 1f, false, null);

        RunUntil(() => !_shake.isShaking, () => frames++);

        // One cycle is 2π / 50 s: a passes 2π in the eighth frame at 60 per second, and the shake ends in the ninth.
        Assert.Equal(9, frames);
    }

    [Fact]
    public void TimedCancel_FadesSmoothlyToTheRestPose()
    {
        var rest = _camera.TransformWorldToCameraMatrix;
        // Without decay, 50 cycles of about eight frames last some 400 frames, so the shake cannot
        // end by itself while the fade is measured.
        _shake.DoShake(50, s_amount, s_turn, 1f, 50f, 0f, false, () => Assert.Fail("a cancelled shake's callback ran"));
        _env.Frames(5);
        var from = Offset();
        // The fade needs something to fade from; a sample near a zero crossing would make the
        // checks below empty.
        Assert.True(from.Translation.Length() > 0.01f);

        _shake.DoCancelShake(0.5f);
        Assert.True(_shake.isCancelling);
        // The first distance is read before a frame has passed, so it must still equal the offset
        // at the moment of the cancel.
        var distances = new List<float> { Offset().Translation.Length() };
        var frames = RunUntil(() => !_shake.isCancelling, () => distances.Add(Offset().Translation.Length()));

        // Half a second is 30 frames at 60 per second, with one frame either way for rounding.
        Assert.InRange(frames, 29, 31);
        Assert.Equal(from.Translation.Length(), distances[0], 4);
        var step = from.Translation.Length() / 30f;
        // Pairs each distance with the next. The fade may not grow again, nor drop by more than a
        // thirtieth of the start plus 5 %, so a sudden snap to rest fails.
        Assert.All(distances.Zip(distances.Skip(1)), pair => Assert.InRange(pair.First - pair.Second, 0f, step * 1.05f));
        Assert.False(_shake.isShaking);
        Assert.False(_camera.HasWorldToCameraOverride);
        Assert.Equal(rest, _camera.WorldToCameraMatrix);
        Assert.Equal(0, _completed);

        Matrix4x4 Offset() => MatrixMath.InverseOrIdentity(_camera.TransformWorldToCameraMatrix) * _camera.WorldToCameraMatrix;
    }

    [Fact]
    public void Cancels_DoNothingAtRest_AndACancelWithNoTimeEndsAtOnce()
    {
        _shake.DoCancelShake();
        // A timed cancel at rest must not begin a fade, or the shaker would report cancelling with
        // nothing to cancel.
        _shake.DoCancelShake(1f);
        Assert.False(_shake.isCancelling);

        _shake.DoShake(50, s_amount, s_turn, 1f, 50f, 0f, false, null);
        _env.Step();
        _shake.DoCancelShake(0f);

        Assert.False(_shake.isShaking);
        Assert.False(_shake.isCancelling);
        Assert.False(_camera.HasWorldToCameraOverride);
    }

    [Fact]
    public void ImmediateCancel_HandsBackEveryShakenView_ListedOrNot_WithoutEventsOrCallbacks()
    {
        var other = new SceneObject(_env.Context, "other").AddComponent<Camera>();
        _shake._lstCameras.Add(other);
        _shake.DoShake(50, s_amount, s_turn, 1f, 50f, 0f, false, () => Assert.Fail("a cancelled shake's callback ran"));
        _env.Frames(3);
        // The camera leaves the list while its view is overridden, so the cancel has to go by the
        // cameras being shaken and not by the list.
        _shake._lstCameras.Remove(other);

        _shake.DoCancelShake();
        // More frames run after the cancel to show that no leftover update brings an override or a
        // callback back.
        _env.Frames(3);

        Assert.False(_shake.isShaking);
        Assert.False(_camera.HasWorldToCameraOverride);
        Assert.False(other.HasWorldToCameraOverride);
        Assert.Equal(0, _completed);
    }

    [Fact]
    public void ShakingStaysTrue_WhileAnyCameraStillShakes()
    {
        _shake.DoShake(1, s_amount, Vector3.Zero, 1f, 50f, 0f, false, null);
        var other = new SceneObject(_env.Context, "other").AddComponent<Camera>();
        // Changing the list affects later shakes only; the one on the first camera runs on. It
        // lasts one cycle, against 20 on the other camera.
        _shake._lstCameras.Clear();
        _shake._lstCameras.Add(other);
        _shake.DoShake(20, s_amount, Vector3.Zero, 1f, 50f, 0f, false, null);

        RunUntil(() => !_camera.HasWorldToCameraOverride);

        Assert.True(_shake.isShaking);
        Assert.True(_shake.IsShaking());
        _shake.DoCancelShake();
        Assert.False(other.HasWorldToCameraOverride);
    }

    [Fact]
    public void ShakeStartedDuringATimedCancel_WaitsAFrame_ThenRuns()
    {
        _shake.DoShake(50, s_amount, Vector3.Zero, 1f, 50f, 0f, false, null);
        _env.Step();
        _shake.DoCancelShake(0.1f);
        _shake.DoShake(30, s_amount, Vector3.Zero, 1f, 50f, 0f, false, null);
        // The cancel has emptied the camera's states at once, and the new shake joins them only in
        // the next frame.
        Assert.Empty(_shake.states[_camera]);

        _env.Step();

        Assert.Single(_shake.states[_camera]);
        RunUntil(() => !_shake.isCancelling);

        // The fade ended; the new shake keeps its camera's view and the component shaking until it ends.
        Assert.True(_shake.isShaking);
        Assert.True(_camera.HasWorldToCameraOverride);
        RunUntil(() => !_shake.isShaking);
        Assert.False(_camera.HasWorldToCameraOverride);
        // The cancelled shake raises no completion, so the single one belongs to the new shake.
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void CameraDestroyedMidShake_EndsItsShake()
    {
        var called = 0;
        _shake.DoShake(50, s_amount, s_turn, 1f, 50f, 0f, false, () => called++);
        _env.Step();

        SceneObject.DestroyImmediate(_camera.SceneObject);
        _env.Step();

        // Losing the camera counts as an end and runs the callback, unlike a cancel.
        Assert.Equal(1, called);
        Assert.False(_shake.isShaking);
    }

    [Fact]
    public void DisabledShaker_HandsTheViewsBack()
    {
        _shake.DoShake(50, s_amount, s_turn, 1f, 50f, 0f, false, null);
        _env.Step();

        // Deactivation hands the view back by itself; no frame runs before the asserts.
        _shake.SceneObject.SetActive(false);

        Assert.False(_camera.HasWorldToCameraOverride);
        Assert.False(_shake.isShaking);
    }

    [Fact]
    public void StaticForms_ActOnTheLastShakerCreated()
    {
        var second = new SceneObject(_env.Context, "second").AddComponent<CameraShake>();
        second._lstCameras.Add(_camera);
        // The static Shake takes no arguments and shakes with the component's own fields, so the
        // amount is set there.
        second._vec3ShakeAmount = s_amount;
        Assert.Same(second, CameraShake.instance);

        CameraShake.Shake();
        Assert.True(second.isShaking);
        Assert.False(_shake.isShaking);
        CameraShake.CancelShake();
        Assert.False(second.isShaking);
        Assert.False(_camera.HasWorldToCameraOverride);

        SceneObject.DestroyImmediate(second.SceneObject);
        // The older shaker still exists, but the static forms do not fall back to it. The call
        // that follows passes simply by not throwing.
        Assert.Null(CameraShake.instance);
        CameraShake.Shake();
    }

    [Fact]
    public void Combine_SignsEachRotationToTheRunningSum()
    {
        var turn = QuaternionMath.Euler(0f, 10f, 0f);
        var states = new List<CameraShake.ShakeState>
        {
            new(Vector3.Zero, Quaternion.Identity) { shakePosition = new Vector3(1f, 0f, 0f), shakeRotation = turn },
            new(Vector3.Zero, Quaternion.Identity) { shakePosition = new Vector3(0f, 2f, 0f), shakeRotation = -turn },
        };

        // The positions average to (0.5, 1, 0) and come back negated, since the view moves against
        // the camera.
        var (position, rotation) = CameraShake.Combine(states);

        // -turn is the same rotation as turn: the signed sum keeps it instead of cancelling it out.
        Assert.Equal(new Vector3(-0.5f, -1f, 0f), position);
        Assert.True(QuaternionMath.Angle(rotation, turn) < 0.01f);
    }

    /// <summary>
    /// Compares element by element to four decimals, because a product of float matrices need not
    /// match to the last bit.
    /// </summary>
    private static void AssertMatrix(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                Assert.Equal(expected[row, column], actual[row, column], 4);
            }
        }
    }

    /// <summary>
    /// Steps at least one frame and returns how many it took, counting the one on which the
    /// condition came true. The callback runs after the step and before the condition is tested, so
    /// it sees that last frame too. Throws once the limit is passed.
    /// </summary>
    private int RunUntil(Func<bool> done, Action? each = null)
    {
        for (var frames = 1; frames <= FrameLimit; frames++)
        {
            _env.Step();
            each?.Invoke();
            if (done())
            {
                return frames;
            }
        }

        throw new Xunit.Sdk.XunitException($"not done after {FrameLimit} frames");
    }
}

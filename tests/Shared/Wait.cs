using System.Diagnostics;

namespace Waystone.Testing;

/// <summary>
/// Waits for conditions, never for time: each wait ends as soon as its condition holds, and fails, naming what it
/// waited for, only once its bound has passed. The bound is a guard against a hang, not a duration anything needs.
/// </summary>
public static class Wait
{
    /// <summary>How long a condition may take before the wait gives up: far beyond any step on a busy machine.</summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>Spins (yielding the processor) until <paramref name="condition"/> holds.</summary>
    /// <exception cref="TimeoutException">It did not hold within <paramref name="bound"/>.</exception>
    public static void Until(Func<bool> condition, string what, TimeSpan? bound = null)
    {
        if (!SpinWait.SpinUntil(condition, bound ?? Bound))
        {
            throw new TimeoutException($"timed out waiting for {what}");
        }
    }

    /// <summary>Runs <paramref name="step"/> (a frame, say) until <paramref name="condition"/> holds; false at the bound.</summary>
    public static bool TryStepUntil(Func<bool> condition, Action step, TimeSpan? bound = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = bound ?? Bound;
        var spin = default(SpinWait);
        while (!condition())
        {
            if (clock.Elapsed > limit)
            {
                return condition();
            }

            step();

            // Other threads (a download, a socket) get the processor between steps.
            spin.SpinOnce();
        }

        return true;
    }

    /// <summary>Runs <paramref name="step"/> until <paramref name="condition"/> holds.</summary>
    /// <exception cref="TimeoutException">It did not hold within <paramref name="bound"/>.</exception>
    public static void StepUntil(Func<bool> condition, Action step, string what, TimeSpan? bound = null)
    {
        if (!TryStepUntil(condition, step, bound))
        {
            throw new TimeoutException($"timed out waiting for {what}");
        }
    }

    /// <summary><see cref="Until"/> on a thread of its own, for async tests that must not block theirs.</summary>
    /// <exception cref="TimeoutException">It did not hold within <paramref name="bound"/>.</exception>
    public static Task UntilAsync(Func<bool> condition, string what, TimeSpan? bound = null) =>
        Task.Factory.StartNew(() => Until(condition, what, bound), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The first value of <paramref name="probe"/> that is not null, waited for on a thread of its own.</summary>
    /// <exception cref="TimeoutException">None came within <paramref name="bound"/>.</exception>
    public static async Task<T> ForAsync<T>(Func<T?> probe, string what, TimeSpan? bound = null)
    {
        T? value = default;
        await UntilAsync(() => (value = probe()) is not null, what, bound);
        return value!;
    }
}

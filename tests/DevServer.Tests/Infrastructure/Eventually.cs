namespace Waystone.DevServer.Tests.Infrastructure;

/// <summary>Bounded polling for state that another thread settles.</summary>
public static class Eventually
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(10);

    public static async Task TrueAsync(Func<bool> condition, TimeSpan? timeout = null, string? what = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultTimeout);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"not settled in time: {what ?? "condition"}");
            }

            await Task.Delay(Poll);
        }
    }

    public static async Task<T> ValueAsync<T>(Func<T?> probe, TimeSpan? timeout = null)
    {
        T? value = default;
        await TrueAsync(() => (value = probe()) is not null, timeout);
        return value!;
    }
}

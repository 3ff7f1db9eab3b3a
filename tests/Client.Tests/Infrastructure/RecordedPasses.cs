using Waystone.Engine.Rendering;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>A recorded camera read as its image passes: "pass → target" per blit, command buffers in brackets, draws left out.</summary>
public static class RecordedPasses
{
    public static List<string> Of(RecordedCamera camera) => Of(camera.Operations);

    public static List<string> Of(IReadOnlyList<RecordedOperation> operations)
    {
        var passes = new List<string>();
        var target = string.Empty;
        foreach (var operation in operations)
        {
            switch (operation)
            {
                case RecordedSetTarget set:
                    target = set.Color.StartsWith("TempBuffer", StringComparison.Ordinal) ? $"{set.Width}x{set.Height}" : set.Color;
                    break;
                case RecordedBlit blit:
                    passes.Add($"{blit.Pass} → {target}");
                    break;
                case RecordedCommandBuffer buffer:
                    passes.Add($"[{buffer.Name}] {string.Join(", ", Of(buffer.Operations))}");
                    break;
            }
        }

        return passes;
    }

    /// <summary>The keywords of the last blit through <paramref name="pass"/>.</summary>
    public static IReadOnlyList<string> KeywordsOf(RecordedCamera camera, string pass) =>
        Blits(camera.Operations).Last(b => b.Pass == pass).Keywords;

    public static IEnumerable<RecordedBlit> Blits(IReadOnlyList<RecordedOperation> operations)
    {
        foreach (var operation in operations)
        {
            if (operation is RecordedBlit blit)
            {
                yield return blit;
            }
            else if (operation is RecordedCommandBuffer buffer)
            {
                foreach (var inner in Blits(buffer.Operations))
                {
                    yield return inner;
                }
            }
        }
    }
}

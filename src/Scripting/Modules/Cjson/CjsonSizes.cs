using System.Buffers;

namespace Waystone.Scripting.Modules.Cjson;

/// <summary>
/// A quick first look at a JSON text: the number of members of each array and object, in the order
/// they open, so that each table is made at its final size (a table filled one member at a time
/// rehashes at every power of two, which costs more than this scan). Only a hint: it counts commas
/// and does not check the grammar, and it stops quietly at the depth limit; the decode reports errors.
/// </summary>
internal static class CjsonSizes
{
    private static readonly SearchValues<byte> s_structure = SearchValues.Create("\"[]{},"u8);
    private static readonly SearchValues<byte> s_stringEnd = SearchValues.Create("\"\\"u8);

    /// <summary>Fills <paramref name="sizes"/> (grown from the pool as needed) and returns how many containers it counted.</summary>
    public static int Count(ReadOnlySpan<byte> json, int maxDepth, ref int[] sizes)
    {
        Span<int> initial = stackalloc int[32];
        var open = initial;
        int[]? rented = null;
        var depth = 0;
        var count = 0;
        // Whether the innermost container has shown a member yet: "[]" has none, "[1]" one, "[1,2]" two.
        var pendingFirst = false;
        var position = 0;
        try
        {
            while (position < json.Length)
            {
                var skip = pendingFirst ? 0 : json[position..].IndexOfAny(s_structure);
                if (skip < 0)
                {
                    break;
                }

                position += skip;
                var b = json[position];
                if (pendingFirst)
                {
                    if (b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
                    {
                        position++;
                        continue;
                    }

                    pendingFirst = false;
                    if (b is not ((byte)']' or (byte)'}'))
                    {
                        sizes[open[depth - 1]] = 1;
                    }
                }

                switch (b)
                {
                    case (byte)'"':
                    {
                        position++;
                        while (true)
                        {
                            var end = json[position..].IndexOfAny(s_stringEnd);
                            if (end < 0)
                            {
                                return count;
                            }

                            position += end;
                            if (json[position] == (byte)'"')
                            {
                                break;
                            }

                            position += 2;
                            if (position >= json.Length)
                            {
                                return count;
                            }
                        }

                        break;
                    }

                    case (byte)'[':
                    case (byte)'{':
                        if (depth >= maxDepth)
                        {
                            return count;
                        }

                        if (count == sizes.Length)
                        {
                            Grow(ref sizes, count);
                        }

                        if (depth == open.Length)
                        {
                            var grown = ArrayPool<int>.Shared.Rent(depth * 2);
                            open.CopyTo(grown);
                            if (rented is not null)
                            {
                                ArrayPool<int>.Shared.Return(rented);
                            }

                            rented = grown;
                            open = grown;
                        }

                        sizes[count] = 0;
                        open[depth++] = count++;
                        pendingFirst = true;
                        break;
                    case (byte)']':
                    case (byte)'}':
                        if (depth == 0)
                        {
                            return count;
                        }

                        depth--;
                        break;
                    case (byte)',':
                        if (depth > 0)
                        {
                            sizes[open[depth - 1]]++;
                        }

                        break;
                }

                position++;
            }

            return count;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<int>.Shared.Return(rented);
            }
        }
    }

    private static void Grow(ref int[] sizes, int count)
    {
        var grown = ArrayPool<int>.Shared.Rent(count * 2);
        sizes.AsSpan(0, count).CopyTo(grown);
        ArrayPool<int>.Shared.Return(sizes);
        sizes = grown;
    }
}

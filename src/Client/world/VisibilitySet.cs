using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Waystone.Client.World;

/// <summary>
/// The scenery bounds of one opening of a scene as the visibility thread reads them: made complete on the main thread
/// and then published as one reference, so the thread never sees a half-filled set. The boxes are kept as six
/// planes of floats (min and max per axis), eight boxes to a vector step; the visibility bytes belong to the set.
/// </summary>
/// <remarks>Built on the main thread; afterwards only the scanning thread writes <see cref="Visible"/>.</remarks>
public sealed class VisibilitySet
{
    private readonly float[] _minX, _minY, _minZ, _maxX, _maxY, _maxZ;

    /// <param name="meshes">The scene's meshes; the first <paramref name="capacity"/> are covered.</param>
    public VisibilitySet(LightDataMeshInfo[] meshes, int generation, string sceneName, int capacity)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        Meshes = meshes;
        Generation = generation;
        SceneName = sceneName ?? string.Empty;
        Count = Math.Min(meshes.Length, capacity);

        // Rounded up to whole vectors; the padding boxes are empty (min above max) and never visible.
        var padded = (Count + Vector256<float>.Count - 1) / Vector256<float>.Count * Vector256<float>.Count;
        _minX = new float[padded];
        _minY = new float[padded];
        _minZ = new float[padded];
        _maxX = new float[padded];
        _maxY = new float[padded];
        _maxZ = new float[padded];
        Array.Fill(_minX, float.PositiveInfinity);
        Array.Fill(_maxX, float.NegativeInfinity);
        for (var i = 0; i < Count; i++)
        {
            var b = meshes[i]?.bounds ?? default;
            var min = b.Center - b.Extents;
            var max = b.Center + b.Extents;
            (_minX[i], _minY[i], _minZ[i]) = (min.X, min.Y, min.Z);
            (_maxX[i], _maxY[i], _maxZ[i]) = (max.X, max.Y, max.Z);
        }

        Visible = new byte[padded];
    }

    public LightDataMeshInfo[] Meshes { get; }

    /// <summary>The number the reports of this set carry.</summary>
    public int Generation { get; }

    public string SceneName { get; }

    /// <summary>The boxes scanned: the meshes up to the capacity.</summary>
    public int Count { get; }

    /// <summary>1 where the mesh's box meets the player's, by mesh index.</summary>
    public byte[] Visible { get; }

    /// <summary>
    /// Tests every box against the player's box (overlapping or touching on every axis), stores the result and hands
    /// each change to <paramref name="changed"/>. Stops early, with false, when <paramref name="current"/> no longer
    /// holds this set. Allocates nothing itself.
    /// </summary>
    public bool Scan<TSink>(Vector3Box player, ref TSink changed, ref VisibilitySet? current)
        where TSink : struct, IVisibilitySink
    {
        const int StaleCheckEvery = 1024;
        var lanes = Vector256<float>.Count;
        var bminX = Vector256.Create(player.MinX);
        var bminY = Vector256.Create(player.MinY);
        var bminZ = Vector256.Create(player.MinZ);
        var bmaxX = Vector256.Create(player.MaxX);
        var bmaxY = Vector256.Create(player.MaxY);
        var bmaxZ = Vector256.Create(player.MaxZ);
        ref var visible = ref MemoryMarshal.GetArrayDataReference(Visible);
        for (var i = 0; i < _minX.Length; i += lanes)
        {
            if ((i & (StaleCheckEvery - 1)) == 0 && !ReferenceEquals(Volatile.Read(ref current), this))
            {
                return false;
            }

            var inside = Vector256.LessThanOrEqual(Vector256.Create(_minX.AsSpan(i, lanes)), bmaxX)
                & Vector256.GreaterThanOrEqual(Vector256.Create(_maxX.AsSpan(i, lanes)), bminX)
                & Vector256.LessThanOrEqual(Vector256.Create(_minY.AsSpan(i, lanes)), bmaxY)
                & Vector256.GreaterThanOrEqual(Vector256.Create(_maxY.AsSpan(i, lanes)), bminY)
                & Vector256.LessThanOrEqual(Vector256.Create(_minZ.AsSpan(i, lanes)), bmaxZ)
                & Vector256.GreaterThanOrEqual(Vector256.Create(_maxZ.AsSpan(i, lanes)), bminZ);
            var now = inside.ExtractMostSignificantBits();

            // The eight stored bytes (each 0 or 1) as eight bits, compared with the eight results at once.
            var stored = Vector128.CreateScalar(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref visible, i))).AsByte();
            var before = Vector128.ShiftLeft(stored, 7).ExtractMostSignificantBits();
            var diff = now ^ before;
            while (diff != 0)
            {
                var lane = System.Numerics.BitOperations.TrailingZeroCount(diff);
                diff &= diff - 1;
                var index = i + lane;
                Unsafe.Add(ref visible, index) = (byte)((now >> lane) & 1);
                changed.Changed(index);
            }
        }

        return true;
    }
}

using System.Numerics;
using Waystone.Engine;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.Tweening;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// One cell of a <see cref="MapGrid"/>: coordinates, mask type, safe-zone flag, the loaded byte and the world
/// position of its centre. Cells are also the path planner's search nodes, so they carry its bookkeeping, and
/// the steps a character walks.
/// </summary>
/// <remarks>Main thread. Shared by the grid, the planner, the movement controllers and scripts; never copied.</remarks>
[ScriptClass("MapGridItem")]
public sealed partial class MapGridItem
{
    /// <summary>The cell byte's bit that blocks (a hole in a grid file).</summary>
    public const byte HoleBit = 0x02;

    /// <summary>The cell byte's safe-zone bit.</summary>
    public const byte SafeBit = 0x08;

    /// <summary>A bounce of <see cref="UpdateBeatBackAnim"/> peaks this high above the cell.</summary>
    public const float BeatBackLift = 1f;

    /// <summary>The bounce's path resolution (a straight path samples only its points, so it shapes nothing today).</summary>
    public const int BeatBackPathResolution = 10;

    /// <summary>Scripts read costs as 16-bit numbers; longer costs read as this.</summary>
    public const int CostLimit = ushort.MaxValue;

    [ScriptMember(Access = ScriptAccess.Read)]
    public ushort x;

    [ScriptMember(Access = ScriptAccess.Read)]
    public ushort y;

    [ScriptMember]
    public MaskType Type;

    [ScriptMember(Access = ScriptAccess.Read)]
    public bool isSafe;

    /// <summary>Search bookkeeping: the cell's slot in the planner's open heap.</summary>
    [ScriptMember]
    public int nodeIndex;

    [ScriptMember]
    public bool isInOpen;

    [ScriptMember]
    public bool isInClose;

    /// <summary>Search bookkeeping: the predecessor on the best route found so far.</summary>
    [ScriptMember]
    public MapGridItem? PreviousNode;

    // The planner's costs, 32-bit: 16-bit costs wrap after about 4,600 diagonal steps and would reorder the
    // search. G + H is kept in F so the heap compares one field.
    internal int G;
    internal int H;
    internal int F;

    private byte _value;
    private Vector3 _p;

    [ScriptMember]
    public MapGridItem()
    {
    }

    /// <summary>A cell as the grid loader makes it: the byte as <see cref="Value"/>, type <see cref="MaskType.Normal"/>.</summary>
    /// <param name="index">The slot; not stored.</param>
    [ScriptMember]
    public MapGridItem(int index, byte value, ushort x, ushort y, Vector3 position)
    {
        _ = index;
        _value = value;
        Type = MaskType.Normal;
        isSafe = (value & SafeBit) != 0;
        this.x = x;
        this.y = y;
        _p = position;
    }

    /// <summary>The cell byte. Setting it also sets <see cref="Type"/> to its block bit and <see cref="isSafe"/> to its safe bit.</summary>
    [ScriptMember]
    public byte Value
    {
        get => _value;
        set
        {
            _value = value;
            Type = SwitchToType(value);
            isSafe = (value & SafeBit) != 0;
        }
    }

    /// <summary>The world position of the centre; Y is the cell's height.</summary>
    [ScriptMember]
    public Vector3 Position
    {
        get => _p;
        set
        {
            // A cell at exactly the origin is usually one that was never placed.
            if (value == Vector3.Zero)
            {
                Log.Info(value.ToString());
            }

            _p = value;
        }
    }

    /// <summary>The cell's height.</summary>
    [ScriptMember]
    public float h => _p.Y;

    /// <summary>Cost from the start of the last search, saturated at 65,535.</summary>
    [ScriptMember]
    public ushort CostG
    {
        get => Saturate(G);
        set
        {
            G = value;
            F = G + H;
        }
    }

    /// <summary>Estimate to the goal of the last search, saturated at 65,535.</summary>
    [ScriptMember]
    public ushort CostH
    {
        get => Saturate(H);
        set
        {
            H = value;
            F = G + H;
        }
    }

    /// <summary><see cref="CostG"/> + <see cref="CostH"/>, saturated at 65,535.</summary>
    [ScriptMember]
    public ushort CostF => Saturate(F);

    /// <summary>Whether the cell can be stood on: its type, with the lowest bit cleared, is not <see cref="MaskType.Block"/>.</summary>
    public bool IsWalkableType => ((byte)Type & ~1) != (byte)MaskType.Block;

    /// <summary>Moves <paramref name="trans"/> to the cell centre.</summary>
    [ScriptMember]
    public void SetPosition(Transform? trans)
    {
        if (EngineObject.IsAlive(trans))
        {
            trans.Position = _p;
        }
    }

    /// <summary>Chebyshev distance in cells.</summary>
    [ScriptMember]
    public int TileDistance(MapGridItem to) => GridSteps.Chebyshev(x, y, to.x, to.y);

    /// <summary>Same row, column or diagonal.</summary>
    [ScriptMember]
    public bool IsInLine(MapGridItem to) => GridSteps.InLine(x, y, to.x, to.y);

    /// <summary>Within <paramref name="dis"/> cells, and in line when <paramref name="dir"/> is true.</summary>
    [ScriptMember]
    public bool SkillLine(MapGridItem to, int dis, bool dir) => TileDistance(to) <= dis && (!dir || IsInLine(to));

    /// <summary>Distance between the two centres in world units.</summary>
    [ScriptMember]
    public float Distance(MapGridItem to) => Vector3.Distance(_p, to._p);

    /// <summary>Distance from the transform to the centre; 0 without a transform.</summary>
    [ScriptMember]
    public float PositionDistance(Transform? trans) => EngineObject.IsAlive(trans) ? Vector3.Distance(trans.Position, _p) : 0f;

    /// <summary>Moves the transform straight toward the centre by at most <paramref name="delta"/> units.</summary>
    [ScriptMember]
    public void UpdatePosition(float delta, Transform? trans)
    {
        if (EngineObject.IsAlive(trans))
        {
            trans.Position = VectorMath.MoveTowards(trans.Position, _p, delta);
        }
    }

    /// <summary>Places the transform on the line from this centre to <paramref name="nextGrid"/>'s at movePassTime / moveTotalTime of the way.</summary>
    [ScriptMember]
    public void UpdatePushBackPosition(float movePassTime, float moveTotalTime, Transform? trans, MapGridItem? nextGrid)
    {
        if (!EngineObject.IsAlive(trans) || nextGrid is null)
        {
            return;
        }

        // A push with no duration is over at once (the division would give infinity or NaN).
        var fraction = moveTotalTime > 0f ? Math.Clamp(movePassTime / moveTotalTime, 0f, 1f) : 1f;
        trans.Position = Vector3.Lerp(_p, nextGrid._p, fraction);
    }

    /// <summary>Moves the transform from where it is toward the centre by the factor <paramref name="lerp"/> (clamped to 0..1).</summary>
    [ScriptMember]
    public void UpdateBeatBackPosition(float lerp, Transform? trans)
    {
        if (EngineObject.IsAlive(trans))
        {
            trans.Position = VectorMath.Lerp(trans.Position, _p, lerp);
        }
    }

    /// <summary>
    /// Bounces the transform from this centre to <paramref name="to"/>'s over <paramref name="life"/> seconds along
    /// a straight-segment path through the midpoint raised by <see cref="BeatBackLift"/>, with the tweens' default easing.
    /// </summary>
    [ScriptMember]
    public Tween? UpdateBeatBackAnim(float life, Transform? trans, MapGridItem? to)
    {
        if (!EngineObject.IsAlive(trans) || to is null)
        {
            return null;
        }

        var middle = new Vector3((_p.X + to._p.X) * 0.5f, _p.Y + BeatBackLift, (_p.Z + to._p.Z) * 0.5f);
        return trans.MovePath([_p, middle, to._p], life, PathKind.Linear, BeatBackPathResolution);
    }

    /// <summary>The block bit of a cell byte as a mask type: <see cref="MaskType.Normal"/> or <see cref="MaskType.Block"/>.</summary>
    [ScriptMember]
    public MaskType SwitchToType(byte value) => (MaskType)(value & HoleBit);

    /// <summary>Moves the cell to <paramref name="location"/> (truncated) and clears its search costs.</summary>
    [ScriptMember]
    public void Reset(Vector2 location, MapGridItem? previous)
    {
        x = unchecked((ushort)(int)location.X);
        y = unchecked((ushort)(int)location.Y);
        Reset(previous);
    }

    /// <summary>Clears the search costs and slot and sets the predecessor.</summary>
    [ScriptMember]
    public void Reset(MapGridItem? previous)
    {
        PreviousNode = previous;
        G = H = F = 0;
        nodeIndex = 0;
    }

    /// <summary>x × 1,000,000 + y: a number that identifies the cell.</summary>
    [ScriptMember]
    public double GetGridKey() => (x * 1000000.0) + y;

    public override string ToString() => $"({x}, {y})";

    private static ushort Saturate(int cost) => (ushort)Math.Clamp(cost, 0, CostLimit);
}

using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// Carries one character cell by cell through a queue of grid cells: each step walks straight to the next cell
/// at the speed of its direction, turns the model toward it, snaps onto the cell on arrival and tells the
/// character's script table at the start ("OnMoveBegin") and the end ("OnMoveEnd") of the step.
/// </summary>
/// <remarks>
/// Main thread. Steps advance by the unscaled frame time, so slowing the game's clock does not slow walking.
/// The queue's entry 0 is the step in progress (or the next one); cells are shared with the grid.
/// </remarks>
[ScriptClass("MoveControllerClass")]
public sealed partial class MoveControllerClass : Behaviour
{
    /// <summary>A step ends when the character is closer than this to its target cell's centre.</summary>
    public const float ArriveDistance = 0.1f;

    /// <summary>Degrees of yaw per direction step (eight directions).</summary>
    public const float DegreesPerDirection = 45f;

    /// <summary>A character facing a speaker turns this far from the speaker's direction.</summary>
    public const float TalkTurnDegrees = 180f;

    public const string OnMoveBeginFunction = "OnMoveBegin";

    public const string OnMoveEndFunction = "OnMoveEnd";

    /// <summary>Units per second of the step in progress.</summary>
    public float speed;

    /// <summary>The per-frame update moves nothing while this is false.</summary>
    public bool isCanEnterMove;

    /// <summary>The character's script table; receives the step callbacks.</summary>
    public ScriptTable? self;

    /// <summary>The model node that is turned (the first child of the character's root unless set).</summary>
    public Transform? FBXModelNode;

    /// <summary>Planned duration of the step in progress, seconds.</summary>
    public float moveTotalTime;

    public float rotatePassTime;

    public float rotateToltalTime;

    /// <summary>The cell stood on (the start of the step in progress).</summary>
    [ScriptMember]
    public MapGridItem? CurGrid;

    /// <summary>The target of the step in progress; CurGrid when standing.</summary>
    [ScriptMember]
    public MapGridItem? NextGrid;

    /// <summary>A cell kept for scripts (<see cref="SetTeleportGrid"/>).</summary>
    [ScriptMember]
    public MapGridItem? TeleportGrid;

    /// <summary>The destination of the current automatic route; null otherwise.</summary>
    [ScriptMember]
    public MapGridItem? TargetGrid;

    [ScriptMember]
    public bool IsKnocked;

    [ScriptMember]
    public bool IsKnocking;

    /// <summary>Turn the model smoothly during steps.</summary>
    [ScriptMember]
    public bool useSmooth;

    [ScriptMember]
    public Direction CurDirection;

    [ScriptMember]
    public Direction NextDirection;

    [ScriptMember]
    public Direction RealityMoveDir;

    /// <summary>Walking speed east-west.</summary>
    public float NormalSpeed;

    /// <summary>Walking speed north-south.</summary>
    public float UpdownSpeed;

    /// <summary>Walking speed on diagonals.</summary>
    public float ConnerSpeed;

    public float KonckedSpeed;

    public float UpKonckSpeed;

    public float ConnerKonckSpeed;

    /// <summary>A step is in progress.</summary>
    public bool IsMoveing;

    /// <summary>Horizontal vector of the step in progress.</summary>
    public Vector3 forward;

    /// <summary>The model rotation that faces along the step in progress.</summary>
    public Quaternion nexRotate = Quaternion.Identity;

    /// <summary>Coordinates of the cell straight ahead, found by the joystick step.</summary>
    public int NextX;

    public int NextY;

    private List<MapGridItem> _path = [];
    private ClientServices? _services;

    // Whether the current automatic route ends on its destination, for a re-plan around a cell blocked meanwhile.
    private bool _targetOverlap;

    /// <summary>The queue of cells; a script may put a route list of its own in its place (nil empties it).</summary>
    [ScriptMember]
    public List<MapGridItem> path
    {
        get => _path;
        set
        {
            _path = value ?? [];
            _ownsPath = value is null;
        }
    }

    /// <summary>Number of queued cells.</summary>
    [ScriptMember]
    public int PathCount => _path.Count;

    /// <summary>Whether the character is walking or about to take a queued step: standing still otherwise.</summary>
    public bool IsWalking => IsMoveing || (isCanEnterMove && _path.Count > 0);

    /// <summary>Stores the script table and the model node.</summary>
    [ScriptMember]
    public void SetLuaTable(ScriptTable? luaentity, Transform? modelnode)
    {
        self = luaentity;
        FBXModelNode = modelnode;
    }

    /// <summary>
    /// Walking speed <paramref name="normalSpeed"/> east-west and north-south and √2 times it on diagonals, so a
    /// diagonal step takes as long as a straight one; the same for knock-back and charge moves.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A speed is negative or not a finite number.</exception>
    [ScriptMember]
    public void SetMoveSpeed(float normalSpeed, float konckedSpeed)
    {
        CheckSpeed(normalSpeed, nameof(normalSpeed));
        CheckSpeed(konckedSpeed, nameof(konckedSpeed));
        NormalSpeed = UpdownSpeed = normalSpeed * MapGrid.updown_speed_ratio;
        ConnerSpeed = normalSpeed * MapGrid.conner_speed_ratio;
        KonckedSpeed = UpKonckSpeed = konckedSpeed * MapGrid.updown_speed_ratio;
        ConnerKonckSpeed = konckedSpeed * MapGrid.conner_speed_ratio;
    }

    [ScriptMember]
    public void SetUseSmooth(bool usesmooth) => useSmooth = usesmooth;

    [ScriptMember]
    public void SetIsCanEnterMoveState(bool state) => isCanEnterMove = state;

    /// <summary>Puts the character on cell (x, y) of the current grid, standing, with an empty queue; CurGrid becomes null when there is no such cell.</summary>
    [ScriptMember]
    public void SetGrid(int x, int y)
    {
        CurGrid = MapService.GetItem(x, y);
        if (CurGrid is null)
        {
            return;
        }

        _path.Clear();
        IsMoveing = false;
        NextGrid = CurGrid;
        PlaceOn(CurGrid);
    }

    /// <summary>Puts the character on cell (x, y) when it exists, ending any move there.</summary>
    [ScriptMember]
    public void InstancePos(int x, int y)
    {
        var cell = MapService.GetItem(x, y);
        if (cell is null)
        {
            return;
        }

        CurGrid = NextGrid = cell;
        _path.Clear();
        OnExitMove();
    }

    [ScriptMember]
    public void SetTeleportGrid(int x, int y) => TeleportGrid = MapService.GetItem(x, y);

    /// <summary>Opens or closes the gate of the per-frame update; a standing character starts its next queued step at once.</summary>
    [ScriptMember]
    public void OnStartMove(bool canEnterMove)
    {
        isCanEnterMove = canEnterMove;
        if (!IsMoveing)
        {
            MoveToNext();
        }
    }

    /// <summary>Keeps only the step in progress: the character stops when it arrives.</summary>
    [ScriptMember]
    public void StopMove()
    {
        if (_path.Count > 1)
        {
            _path.RemoveRange(1, _path.Count - 1);
        }
    }

    /// <summary>Clears the queue and ends the move at once: the character jumps to the target of the step in progress.</summary>
    [ScriptMember]
    public void FroceStopMove()
    {
        _path.Clear();
        OnExitMove();
    }

    [ScriptMember]
    public void ResetPath() => _path.Clear();

    /// <summary>
    /// Ends knock-back, charge and automatic route. With cells queued the step in progress still finishes and the
    /// character stops there; with none it is put on the step's target cell at once.
    /// </summary>
    [ScriptMember]
    public void OnExitMove()
    {
        IsKnocked = IsKnocking = false;
        TargetGrid = null;
        if (_path.Count > 0)
        {
            // A step keeps running to its cell once begun: leaving it flagged as over would strand the character
            // between two cells, with the next update throwing its target away as already reached.
            IsMoveing = IsMoveing && NextGrid is not null && !SameCell(NextGrid, CurGrid) && SameCell(_path[0], NextGrid);
            StopMove();
            return;
        }

        IsMoveing = false;
        if (NextGrid is not null)
        {
            CurGrid = NextGrid;
            PlaceOn(CurGrid);
            CurDirection = NextDirection;
        }
    }

    /// <summary>Faces <paramref name="dir"/> at once: both directions and the model's yaw (direction 0 faces north, +Z).</summary>
    [ScriptMember]
    public void SetDirector(Direction dir)
    {
        CurDirection = NextDirection = dir;
        if (EngineObject.IsAlive(FBXModelNode))
        {
            FBXModelNode.LocalRotation = QuaternionMath.Euler(0f, (int)dir * DegreesPerDirection, 0f);
        }
    }

    /// <summary>Faces <paramref name="targetGrid"/>; false when it is missing or already faced.</summary>
    [ScriptMember]
    public bool SetAttackDirector(MapGridItem? targetGrid)
    {
        if (targetGrid is null || CurGrid is null)
        {
            return false;
        }

        var d = (Direction)GridSteps.DirectionOf(CurGrid.x, CurGrid.y, targetGrid.x, targetGrid.y);
        if (d == CurDirection)
        {
            return false;
        }

        SetDirector(d);
        return true;
    }

    /// <summary>Turns the model away from <paramref name="targetGrid"/>'s direction by half a turn, leaving the directions as they are.</summary>
    [ScriptMember]
    public void SetTalkNPCDirector(MapGridItem? targetGrid)
    {
        if (targetGrid is null || CurGrid is null || !EngineObject.IsAlive(FBXModelNode))
        {
            return;
        }

        var d = GridSteps.DirectionOf(CurGrid.x, CurGrid.y, targetGrid.x, targetGrid.y);
        FBXModelNode.LocalRotation = QuaternionMath.Euler(0f, (d * DegreesPerDirection) - TalkTurnDegrees, 0f);
    }

    [ScriptMember]
    public Direction GetCurDirection() => CurDirection;

    /// <summary>Starts the next queued step when there is one.</summary>
    [ScriptMember]
    public void MoveToNext() => BeginNextStep(mayReplan: true);

    protected override void Awake()
    {
        if (FBXModelNode is null && Transform.ChildCount > 0)
        {
            FBXModelNode = Transform.GetChild(0);
        }
    }

    protected override void Update()
    {
        if (_path.Count == 0 || !isCanEnterMove)
        {
            return;
        }

        if (!IsMoveing)
        {
            MoveToNext();

            // Nothing to walk: the queue held only the cell stood on, or its next cell is blocked and the walk stopped.
            if (!IsMoveing)
            {
                return;
            }
        }

        if (NextGrid is null)
        {
            return;
        }

        var dt = Context.Time.UnscaledDeltaTime;
        rotatePassTime += dt;
        var dist = Vector3.Distance(Transform.Position, NextGrid.Position);
        if (dist < ArriveDistance)
        {
            MoveEnd();
            if (_path.Count > 0)
            {
                Advance(0f);
            }
        }
        else
        {
            Advance(dt);
        }
    }

    // The map service of this character's own context (a process may run several, as tests do).
    private Map MapService => (_services ??= ClientServices.Of(Context)).Map ??= new Map();

    private static void CheckSpeed(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(name, value, "A speed is a finite number of units per second, zero or more.");
        }
    }

    private static bool SameCell(MapGridItem? a, MapGridItem? b) => a is not null && b is not null && a.x == b.x && a.y == b.y;

    private void PlaceOn(MapGridItem cell) => Transform.Position = cell.Position;

    private void Advance(float dt)
    {
        if (moveTotalTime == 0f || rotateToltalTime == 0f || NextGrid is null)
        {
            return;
        }

        if (useSmooth && !IsKnocking && !IsKnocked && EngineObject.IsAlive(FBXModelNode))
        {
            // Once the model faces the step to the last bit there is nothing left to turn (most frames of a
            // straight walk): it is set to the facing itself, which changes nothing when it is there already.
            var turned = FBXModelNode.LocalRotation;
            FBXModelNode.LocalRotation = MathF.Abs(Quaternion.Dot(turned, nexRotate)) < 1f
                ? QuaternionMath.Slerp(turned, nexRotate, Math.Clamp(rotatePassTime / rotateToltalTime, 0f, 1f))
                : nexRotate;
        }

        var transform = Transform;
        transform.Position = VectorMath.MoveTowards(transform.Position, NextGrid.Position, speed * dt);
    }

    private void BeginNextStep(bool mayReplan)
    {
        if (_path.Count == 0 || CurGrid is null)
        {
            return;
        }

        // Cells equal to the one stood on are no step (a route planned from here starts with it).
        while (_path.Count > 0 && (SameCell(_path[0], CurGrid) || SameCell(_path[0], NextGrid)))
        {
            _path.RemoveAt(0);
        }

        if (_path.Count == 0)
        {
            // A route of no length: no step begins, so none ends; what ends with a route ends with it.
            IsKnocked = IsKnocking = false;
            TargetGrid = null;
            return;
        }

        var next = _path[0];
        IsMoveing = true;
        if (!IsKnocked)
        {
            NextDirection = RealityMoveDir = (Direction)GridSteps.DirectionOf(CurGrid.x, CurGrid.y, next.x, next.y);
        }

        if (!MapService.IsWalkable(next))
        {
            StopOrReplan(mayReplan);
            return;
        }

        NextGrid = next;
        CurDirection = NextDirection;
        try
        {
            LuaTableExtend.CallSelf(self, OnMoveBeginFunction, next.x, next.y, (int)CurDirection, _path);
        }
        finally
        {
            // Timed even when the script failed, so the step still runs to its cell.
            TimeStep();
        }
    }

    private void TimeStep()
    {
        if (CurGrid is null || NextGrid is null)
        {
            return;
        }

        speed = StepSpeed();
        var length = CurGrid.Distance(NextGrid);
        moveTotalTime = speed > 0f ? length / speed : length > 0f ? float.PositiveInfinity : 0f;
        rotatePassTime = 0f;
        rotateToltalTime = moveTotalTime;
        if (!IsKnocked)
        {
            forward = NextGrid.Position - CurGrid.Position;
            forward.Y = 0f;
            if (forward.LengthSquared() > 0f)
            {
                nexRotate = Quaternion.Normalize(QuaternionMath.LookRotation(forward, Vector3.UnitY));
            }
        }
    }

    private float StepSpeed()
    {
        if (IsKnocked || IsKnocking)
        {
            return CurDirection switch
            {
                Direction.RIGHT or Direction.LEFT => KonckedSpeed,
                _ when CurDirection == Direction.DOWN || NextDirection == Direction.UP => UpKonckSpeed,
                _ => ConnerKonckSpeed,
            };
        }

        return CurDirection switch
        {
            Direction.UP or Direction.DOWN => UpdownSpeed,
            Direction.RIGHT or Direction.LEFT => NormalSpeed,
            _ => ConnerSpeed,
        };
    }

    /// <summary>
    /// The next queued cell became unwalkable after it was queued. An automatic route is planned again from the
    /// cell stood on to its destination; otherwise, or when no route is left, the walk stops here. The blocked
    /// cell is never entered, nor stepped over to the cell behind it.
    /// </summary>
    private void StopOrReplan(bool mayReplan)
    {
        IsMoveing = false;
        NextGrid = CurGrid;
        if (mayReplan && TargetGrid is { } target && !IsKnocked && !IsKnocking && SetAutoPathStep(target, _targetOverlap))
        {
            // One re-plan per step: a cell a script marked blocked without telling the planner could be planned again.
            BeginNextStep(mayReplan: false);
            if (IsMoveing)
            {
                return;
            }
        }

        _path.Clear();
        IsKnocked = IsKnocking = false;
        TargetGrid = null;
        LuaTableExtend.CallSelf(self, OnMoveEndFunction, 0, CurGrid, _path);
    }

    private void MoveEnd()
    {
        IsMoveing = false;
        CurGrid = NextGrid;
        if (CurGrid is not null)
        {
            PlaceOn(CurGrid);
        }

        // Only the finished step leaves the queue: cells queued after the queue was cleared mid-step stay.
        if (_path.Count > 0 && SameCell(_path[0], CurGrid))
        {
            _path.RemoveAt(0);
        }

        if (_path.Count == 0)
        {
            IsKnocked = IsKnocking = false;
            TargetGrid = null;
        }

        LuaTableExtend.CallSelf(self, OnMoveEndFunction, _path.Count, CurGrid, _path);
    }
}

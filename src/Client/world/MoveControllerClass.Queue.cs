using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

// Filling the queue: single cells, planned routes, joystick steps, charges and knock-backs.
public sealed partial class MoveControllerClass
{
    /// <summary><see cref="GetNearCanMoveLct"/> looks for a free cell this many rings around its target at most.</summary>
    public const int NearSearchRadius = 5;

    // The joystick's slide around an obstacle tries these multiples of the turn sense, in order.
    private static readonly int[] s_slideTurns = [1, -1, 2];

    // False once a script put a list of its own in the queue's place: the next route is then planned into a new
    // list rather than over the script's.
    private bool _ownsPath = true;

    /// <summary>Appends a cell (nothing for none).</summary>
    [ScriptMember]
    public void InsertPathPoint(MapGridItem? grid)
    {
        if (grid is not null)
        {
            _path.Add(grid);
        }
    }

    /// <summary>Appends the cell at (x, y) of the current grid when it exists.</summary>
    [ScriptMember]
    public void InsertPathPoint(int x, int y) => InsertPathPoint(MapService.GetItem(x, y));

    /// <summary>Keeps only the step in progress, then queues <paramref name="targetGrid"/> after it.</summary>
    [ScriptMember]
    public void MoveingInsertPosition(MapGridItem? targetGrid)
    {
        StopMove();
        InsertPathPoint(targetGrid);
    }

    /// <summary>Queues <paramref name="next"/> as the next step; false when it is the cell stood on or already the first queued cell.</summary>
    [ScriptMember]
    public bool SetOnNextStepPath(MapGridItem? next)
    {
        if (next is null || CurGrid is null || SameCell(next, CurGrid) || (_path.Count > 0 && SameCell(_path[0], next)))
        {
            return false;
        }

        NextDirection = (Direction)GridSteps.DirectionOf(CurGrid.x, CurGrid.y, next.x, next.y);
        _path.Add(next);
        return true;
    }

    /// <summary>Clears the queue and queues one step to a free cell chosen near <paramref name="targetGrid"/>, the nearest ring first (up to 5).</summary>
    [ScriptMember]
    public bool GetNearCanMoveLct(MapGridItem? targetGrid)
    {
        _path.Clear();
        if (targetGrid is null)
        {
            return false;
        }

        var map = MapService;
        for (var radius = 1; radius <= NearSearchRadius; radius++)
        {
            var free = map.GetNearCanMoveLct(targetGrid.x, targetGrid.y, radius);
            if (free is not null)
            {
                return SetOnNextStepPath(free);
            }
        }

        return false;
    }

    /// <summary>
    /// Plans a route to <paramref name="targetGrid"/> from where the character is or is about to be, and queues
    /// it: a step in progress finishes first. Without <paramref name="boverlap"/> the route ends next to the
    /// target. False when there is nothing to walk or no route.
    /// </summary>
    [ScriptMember]
    public bool SetAutoPathStep(MapGridItem? targetGrid, bool boverlap)
    {
        if (targetGrid is null || NextGrid is null || CurGrid is null)
        {
            return false;
        }

        var queued = _path.Count > 0;
        _path.Clear();
        if (SameCell(NextGrid, targetGrid))
        {
            if (!queued && (CurGrid.x == NextGrid.x || CurGrid.y == NextGrid.y))
            {
                return false;
            }

            _path.Add(NextGrid);
            return false;
        }

        var grid = MapService.curmap;
        if (grid is null)
        {
            return false;
        }

        if (!_ownsPath)
        {
            _path = [];
            _ownsPath = true;
        }

        grid.astar.Plan(NextGrid.x, NextGrid.y, targetGrid.x, targetGrid.y, _path);
        if (_path.Count == 0)
        {
            return false;
        }

        if (!queued)
        {
            _path.RemoveAt(0);
        }

        if (!boverlap)
        {
            if (_path.Count > 1)
            {
                _path.RemoveAt(_path.Count - 1);
            }
            else if (!queued)
            {
                // Standing next to the target already: the route to beside it has no step. Walking the one
                // cell left would put the character on the target it was told to stop beside.
                _path.Clear();
                return false;
            }
        }

        TargetGrid = targetGrid;
        _targetOverlap = boverlap;
        return true;
    }

    /// <summary><see cref="SetAutoPathStep(MapGridItem?, bool)"/> to the cell at (x, y).</summary>
    [ScriptMember]
    public bool SetAutoPathStep(int x, int y, bool boverlap) => SetAutoPathStep(MapService.GetItem(x, y), boverlap);

    /// <summary>Plans again to the remembered destination; false without one.</summary>
    [ScriptMember]
    public bool SetTargetPathStep() => TargetGrid is not null && SetAutoPathStep(TargetGrid, false);

    /// <summary>
    /// The joystick held in <paramref name="dir"/>: with several cells queued the walk stops after the step in
    /// progress; with none, one step is queued (<see cref="FindNextGrid"/>); with one, nothing changes.
    /// </summary>
    [ScriptMember]
    public void JoyMoveEvent(int dir)
    {
        if (_path.Count > 1)
        {
            StopMove();
        }
        else if (_path.Count == 0)
        {
            FindNextGrid(dir);
        }
    }

    /// <summary>
    /// Queues one joystick step: the neighbour in <paramref name="joyStickDir"/> when that turns and is free, else
    /// straight on, else the first free of the cells beside the way ahead; nothing when all are blocked.
    /// </summary>
    [ScriptMember]
    public void FindNextGrid(int joyStickDir)
    {
        if (CurGrid is null)
        {
            return;
        }

        var map = MapService;
        var heading = (int)NextDirection;
        if ((uint)joyStickDir < GridSteps.DirectionCount && joyStickDir != heading)
        {
            var turn = map.GetNext(joyStickDir, CurGrid);
            if (turn is not null && map.IsWalkable(turn))
            {
                _path.Add(turn);
                return;
            }
        }

        var ahead = map.GetNext(heading, CurGrid);
        if (ahead is not null)
        {
            (NextX, NextY) = (ahead.x, ahead.y);
        }
        else
        {
            map.GetNextXY(heading, CurGrid, out NextX, out NextY);
            if (NextX == 0 && NextY == 0)
            {
                return;
            }
        }

        if (ahead is not null && map.IsWalkable(ahead))
        {
            _path.Add(ahead);
            return;
        }

        var sense = map.GetRoateDirToPos(heading, CurGrid.x, CurGrid.y, NextX, NextY);
        foreach (var turns in s_slideTurns)
        {
            var dir = (((heading + (turns * sense)) % GridSteps.DirectionCount) + GridSteps.DirectionCount) % GridSteps.DirectionCount;
            var side = map.GetNext(dir, CurGrid);
            if (side is not null && map.IsWalkable(side))
            {
                _path.Add(side);
                return;
            }
        }
    }

    /// <summary>A charge: one straight step to (x, y) at the knock speeds, facing it; false for no cell or the cell stood on.</summary>
    [ScriptMember]
    public bool ChongzhuangMessage(int x, int y) => StartKnockMove(x, y, charge: true);

    /// <summary>A knock-back: one straight step to (x, y) at the knock speeds, facing unchanged; false for no cell or the cell stood on.</summary>
    [ScriptMember]
    public bool BeChongzhuangMessage(int x, int y) => StartKnockMove(x, y, charge: false);

    /// <summary>A skill's displacement: as <see cref="BeChongzhuangMessage"/>.</summary>
    [ScriptMember]
    public void SkillPosChangeMessage(int x, int y) => StartKnockMove(x, y, charge: false);

    /// <summary>Removes the queued cell at <paramref name="index"/> when there is one.</summary>
    [ScriptMember]
    public void RemoveGrid(int index)
    {
        if (index >= 0 && index < _path.Count)
        {
            _path.RemoveAt(index);
        }
    }

    private bool StartKnockMove(int x, int y, bool charge)
    {
        var to = MapService.GetItem(x, y);
        if (to is null || CurGrid is null || !(CurGrid.Distance(to) > 0f))
        {
            return false;
        }

        _path.Clear();
        OnExitMove();
        IsKnocking = charge;
        IsKnocked = !charge;
        isCanEnterMove = true;
        _path.Add(to);
        return true;
    }
}

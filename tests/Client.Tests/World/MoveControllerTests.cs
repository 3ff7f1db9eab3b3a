/*
 * Checks how the movement controller walks a queue of cells: step timing, route planning, blocked
 * cells, joystick input, facing, charges and knock-backs, and stopping. Each test builds a
 * WalkerRig on a small map, queues cells through the controller and runs frames, often until the
 * walker stands. The cell of a step in progress stays at the front of the path until the step
 * ends, and CurGrid changes only then, which many of the expected counts rely on. Blocks are
 * changed through Map.Instance, the map the controller consults while walking.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Waystone.Engine.Mathematics;

namespace Waystone.Client.Tests.World;

public sealed class MoveControllerTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    // At 2.5 units a second and 60 frames a second a straight step moves 1/24 of a cell a frame: after 22 frames
    // it is 1/12 from the cell (under the 0.1 snap), arrives in frame 23, and the next step starts in frame 24.
    // A diagonal at √2 times the speed covers √2 in the same frames but snaps one frame later (22.3 frames to
    // come within 0.1); at the straight speed it needs 31.5, so 33 frames: √2 times as long.
    [Theory]
    [InlineData("east three", 0, 1, 3, 1, false, 69, "(1, 1) (2, 1) (3, 1)")]
    [InlineData("diagonal two", 0, 0, 2, 2, false, 48, "(1, 1) (2, 2)")]
    [InlineData("diagonal two at the straight speed", 0, 0, 2, 2, true, 66, "(1, 1) (2, 2)")]
    [InlineData("two straight then a diagonal", 0, 0, 3, 1, false, 70, "(1, 0) (2, 0) (3, 1)")]
    public void PlannedRoute_IsWalkedInTheFramesItsStepsTake(string name, int sx, int sy, int tx, int ty, bool diagonalAtStraightSpeed, int expectedFrames, string expectedCells)
    {
        _ = name;
        var rig = new WalkerRig(_env, GridMaps.Open(6, 4), sx, sy);
        if (diagonalAtStraightSpeed)
        {
            // Diagonal steps normally run at √2 times the straight speed and so take as long as
            // straight ones. With equal speeds a diagonal step lasts √2 / 2.5, about 0.566
            // seconds, instead of 0.4.
            rig.Mover.ConnerSpeed = rig.Mover.NormalSpeed;
        }

        var walked = new List<MapGridItem>();
        var durations = new List<float>();
        Assert.True(rig.Mover.SetAutoPathStep(rig.Cell(tx, ty), boverlap: true));
        var frames = rig.RunUntilStanding(each: () =>
        {
            // A new NextGrid marks a new step. Its duration is stored in the same frame, so both
            // lists share one index.
            if (walked.Count == 0 || walked[^1] != rig.Mover.NextGrid)
            {
                walked.Add(rig.Mover.NextGrid!);
                durations.Add(rig.Mover.moveTotalTime);
            }
        });

        // The totals are sums of the step lengths above: two straight steps and a diagonal take 23
        // + 23 + 24 = 70 frames, and two slow diagonals 2 * 33 = 66.
        Assert.Equal(expectedFrames, frames);
        Assert.Equal(expectedCells, string.Join(' ', walked));
        Assert.Equal(rig.Cell(tx, ty).Position, rig.Position);
        for (var i = 0; i < walked.Count; i++)
        {
            var from = i == 0 ? rig.Cell(sx, sy) : walked[i - 1];
            var diagonal = from.x != walked[i].x && from.y != walked[i].y;
            var expected = diagonal && diagonalAtStraightSpeed ? MathF.Sqrt(2f) / 2.5f : 0.4f;
            Assert.Equal(expected, durations[i], 5);
        }
    }

    [Fact]
    public void Walking_MovesAtItsSpeedOnUnscaledTime_AlongTheStep()
    {
        var rig = new WalkerRig(_env, GridMaps.Open(6, 3), 0, 1);
        // With the game clock stopped, a walk that used scaled time would not move at all.
        _env.Context.Time.TimeScale = 0f;
        rig.Mover.SetAutoPathStep(rig.Cell(3, 1), true);
        var start = rig.Position;

        _env.Frames(12);

        // Half a cell east after 12 frames of 1/24, paused game clock or not; the route's other cells wait.
        Assert.Equal(start.X + 0.5f, rig.Position.X, 4);
        Assert.Equal(start.Z, rig.Position.Z);
        Assert.True(rig.Mover.IsMoveing);
        Assert.Equal((1, 1), (rig.Mover.NextGrid!.x, rig.Mover.NextGrid.y));
        Assert.Equal((0, 1), (rig.Mover.CurGrid!.x, rig.Mover.CurGrid.y));
        // The queue still holds the step in progress, so taking one off leaves the two cells that
        // wait.
        Assert.Equal(2, rig.Mover.PathCount - 1);
    }

    [Fact]
    public void SetMoveSpeed_GivesStraightAndDiagonalStepsOneDuration_AndKnocksTheirOwn()
    {
        var rig = new WalkerRig(_env, GridMaps.Open(5, 5), 2, 2);
        // The first speed is for walking and the second for knock-backs: one cell takes 1 / 2 =
        // 0.5 seconds walking, diagonals included, and 1 / 4 = 0.25 when knocked.
        rig.Mover.SetMoveSpeed(2f, 4f);
        var durations = new List<float>();
        foreach (var (x, y) in new[] { (2, 1), (3, 1), (4, 0) })
        {
            rig.Mover.InsertPathPoint(x, y);
            // Starting the step by hand sets moveTotalTime at once, so it can be read before a
            // frame has run.
            rig.Mover.OnStartMove(true);
            durations.Add(rig.Mover.moveTotalTime);
            rig.RunUntilStanding();
        }

        // North, east, north-east; then a knock-back one cell west while facing east.
        rig.Mover.SetDirector(Direction.RIGHT);
        // The walker stands on (4, 0) after the north-east step, so (3, 0) is one cell behind it
        // as it faces east.
        Assert.True(rig.Mover.BeChongzhuangMessage(3, 0));
        rig.Mover.MoveToNext();
        durations.Add(rig.Mover.moveTotalTime);

        Assert.Equal([0.5f, 0.5f, 0.5f, 0.25f], durations.Select(d => MathF.Round(d, 5)));
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Mover.SetMoveSpeed(-1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Mover.SetMoveSpeed(1f, float.NaN));
    }

    [Fact]
    public void Steps_FollowTheCellHeights()
    {
        var heights = new byte[6 * 3];
        WriteHeight(heights, 0, 500);
        WriteHeight(heights, 1, 1500);
        WriteHeight(heights, 2, -250);
        // The grid is one row of three cells, whose heights become 0.5, 1.5 and -0.25 world units.
        var grid = new MapGrid(3 * MapGrid.tile_width, 50, new byte[3], heights);
        var rig = new WalkerRig(_env, grid, 0, 0);
        rig.Mover.SetAutoPathStep(rig.Cell(2, 0), true);
        var lowest = float.MaxValue;
        var highest = float.MinValue;

        rig.RunUntilStanding(each: () =>
        {
            lowest = MathF.Min(lowest, rig.Position.Y);
            highest = MathF.Max(highest, rig.Position.Y);
        });

        Assert.Equal(-0.25f, rig.Position.Y, 5);
        // The peak is read once a frame, so it is compared to two decimals only. The lowest point
        // must equal the last cell's height, which shows that the walker never dips below it on
        // the way down.
        Assert.Equal(1.5f, highest, 2);
        Assert.Equal(-0.25f, lowest, 5);
    }

    [Theory]
    [InlineData(3, false, "(1, 1) (2, 1)")]
    [InlineData(3, true, "(1, 1) (2, 1) (3, 1)")]
    [InlineData(1, true, "(1, 1)")]
    public void SetAutoPathStep_QueuesTheRoute_EndingBesideTheTargetUnlessOverlapping(int east, bool overlap, string expected)
    {
        var rig = new WalkerRig(_env, GridMaps.Open(6, 3), 0, 1);

        Assert.True(rig.Mover.SetAutoPathStep(rig.Cell(east, 1), overlap));
        Assert.Equal(expected, string.Join(' ', rig.Mover.path));
        // The target is remembered as the cell asked for, even when the route stops one cell short
        // of it, as in the first case, where it ends on (2, 1).
        Assert.Same(rig.Cell(east, 1), rig.Mover.TargetGrid);
    }

    [Fact]
    public void SetAutoPathStep_ToANeighbourWithoutOverlap_HasNothingToWalk()
    {
        var rig = new WalkerRig(_env, GridMaps.Open(6, 3), 0, 1);

        // (1, 2) touches (0, 1) diagonally, so the walker already stands beside its target. The
        // call returns false and leaves neither a queue nor a target behind.
        Assert.False(rig.Mover.SetAutoPathStep(rig.Cell(1, 2), false));
        Assert.Equal(0, rig.Mover.PathCount);
        Assert.Null(rig.Mover.TargetGrid);
        rig.Env.Frames(30);
        Assert.Equal(rig.Cell(0, 1).Position, rig.Position);
    }

    [Fact]
    public void SetAutoPathStep_DuringAStep_KeepsThatStepFirst_AndTheWalkNeverLeavesTheGrid()
    {
        var rig = new WalkerRig(_env, GridMaps.Open(6, 6), 0, 0);
        rig.Mover.SetAutoPathStep(rig.Cell(5, 0), true);
        // After ten frames the walker is 10/24 of the way to (1, 0), between two cells.
        _env.Frames(10);
        Assert.Same(rig.Cell(1, 0), rig.Mover.NextGrid);

        // The new route is planned on from the cell being walked to. Planned from (0, 0) instead,
        // it could cut across from a point between cells.
        Assert.True(rig.Mover.SetAutoPathStep(rig.Cell(1, 4), true));

        Assert.Same(rig.Cell(1, 0), rig.Mover.path[0]);
        Assert.Same(rig.Cell(1, 4), rig.Mover.path[^1]);
        var cells = new List<MapGridItem>();
        rig.RunUntilStanding(each: () =>
        {
            if (cells.Count == 0 || cells[^1] != rig.Mover.CurGrid)
            {
                cells.Add(rig.Mover.CurGrid!);
            }
        });

        // Every cell stood on is a neighbour of the one before it.
        Assert.Equal("(0, 0) (1, 0) (1, 1) (1, 2) (1, 3) (1, 4)", string.Join(' ', cells));
    }

    [Fact]
    public void BlockedCellAhead_OnAnAutomaticRoute_IsWalkedAround()
    {
        var rig = new WalkerRig(_env, GridMaps.Parse(
            "......",
            "......",
            "......"), 0, 1);
        rig.Mover.SetAutoPathStep(rig.Cell(5, 1), true);
        var blocked = rig.Cell(2, 1);
        var stood = new List<MapGridItem>();
        _env.Frames(5);
        // The block lands on the second cell while the first step is still running, so the planned
        // route turns out to be closed only when the next step is due.
        Map.Instance.AddBlock(blocked);

        rig.RunUntilStanding(each: () =>
        {
            var offset = rig.Position - blocked.Position;
            // Being within half a cell of the centre on both axes means being inside the blocked
            // cell, even if CurGrid never names it.
            Assert.False(MathF.Abs(offset.X) < 0.5f && MathF.Abs(offset.Z) < 0.5f, $"the character entered the blocked cell at {rig.Position}");
            if (stood.Count == 0 || stood[^1] != rig.Mover.CurGrid)
            {
                stood.Add(rig.Mover.CurGrid!);
            }
        });

        Assert.Same(rig.Cell(5, 1), rig.Mover.CurGrid);
        Assert.DoesNotContain(blocked, stood);
        // Pairing each cell with its successor shows that the detour skips no cell.
        Assert.All(stood.Zip(stood.Skip(1)), pair => Assert.Equal(1, pair.First.TileDistance(pair.Second)));
    }

    [Theory]
    [InlineData("a corridor closed behind the first step", false)]
    [InlineData("cells queued one by one", true)]
    public void BlockedCellAhead_WithNoWayAround_StopsOnTheLastFreeCell(string name, bool manual)
    {
        _ = name;
        var rig = new WalkerRig(_env, GridMaps.Parse(
            "BBBBBB",
            "......",
            "BBBBBB"), 0, 1);
        // The corridor is one row high, so a planned route finds no detour once (2, 1) is closed.
        // Cells queued by hand must stop at the same place.
        if (manual)
        {
            foreach (var x in new[] { 1, 2, 3, 4 })
            {
                rig.Mover.InsertPathPoint(x, 1);
            }
        }
        else
        {
            rig.Mover.SetAutoPathStep(rig.Cell(4, 1), true);
        }

        var blocked = rig.Cell(2, 1);
        _env.Frames(5);
        Map.Instance.AddBlock(blocked);
        var farthest = float.MinValue;

        // The farthest x is kept because the final position alone would miss a walker that entered
        // the blocked cell and was put back.
        rig.RunUntilStanding(each: () => farthest = MathF.Max(farthest, rig.Position.X));

        Assert.Same(rig.Cell(1, 1), rig.Mover.CurGrid);
        Assert.Equal(rig.Cell(1, 1).Position, rig.Position);
        Assert.Equal(rig.Cell(1, 1).Position.X, farthest);
        Assert.Null(rig.Mover.TargetGrid);
        // Further frames show that the walk has been given up and does not resume with the cells
        // that lay beyond the block.
        _env.Frames(30);
        Assert.Equal(rig.Cell(1, 1).Position, rig.Position);
    }

    [Theory]
    [InlineData(0, "1 7 2")]
    [InlineData(1, "0 2 7")]
    [InlineData(2, "3 1 4")]
    [InlineData(3, "4 2 5")]
    [InlineData(4, "5 3 6")]
    [InlineData(5, "4 6 3")]
    [InlineData(6, "7 5 0")]
    [InlineData(7, "0 6 1")]
    public void JoystickStep_AgainstAnObstacle_TriesTheCellsBesideTheWayInOrder_AndEntersNoBlockedCell(int heading, string expectedTries)
    {
        var tries = expectedTries.Split(' ').Select(int.Parse).ToArray();
        var rig = new WalkerRig(_env, GridMaps.Open(5, 5), 2, 2);
        var map = Map.Instance;
        var centre = rig.Cell(2, 2);
        // Each round blocks one more of the listed cells. The last round blocks all three, where
        // the right answer is to queue nothing.
        for (var blockedTries = 0; blockedTries <= tries.Length; blockedTries++)
        {
            for (var dir = 0; dir < 8; dir++)
            {
                // All eight neighbours are freed first, so that blocks of the previous round or
                // heading do not count in this one.
                map.RemoveBlock(map.GetNext(dir, centre));
            }

            rig.Mover.SetGrid(2, 2);
            // The walker must face the way it is pushed. Facing another way, it would first try to
            // go on ahead, as the next test shows.
            rig.Mover.SetDirector((Direction)heading);
            map.AddBlock(map.GetNext(heading, centre));
            foreach (var dir in tries.Take(blockedTries))
            {
                map.AddBlock(map.GetNext(dir, centre));
            }

            rig.Mover.JoyMoveEvent(heading);

            // For heading 2 with cells 3 and 1 blocked, the third try, 4, is left: the cell south
            // of the centre, (2, 3).
            var expected = blockedTries < tries.Length ? map.GetNext(tries[blockedTries], centre) : null;
            // SingleOrDefault also fails the test when more than one cell was queued.
            Assert.Same(expected, rig.Mover.path.SingleOrDefault());
            rig.RunUntilStanding(limit: 60);
            Assert.True(map.IsWalkable(rig.Mover.CurGrid), $"heading {heading}: stood on a blocked cell");
            Assert.Same(expected ?? centre, rig.Mover.CurGrid);
        }
    }

    [Fact]
    public void JoystickUp_TurnsWhenTheCellIsFree_AndGoesOnWhenItIsNot()
    {
        var rig = new WalkerRig(_env, GridMaps.Open(5, 5), 2, 2);
        rig.Mover.SetDirector(Direction.RIGHT);
        rig.Mover.JoyMoveEvent((int)Direction.UP);
        Assert.Same(rig.Cell(2, 1), rig.Mover.path.Single());

        rig.Mover.ResetPath();
        Map.Instance.AddBlock(rig.Cell(2, 1));
        rig.Mover.JoyMoveEvent((int)Direction.UP);
        // The cell above is blocked, so the walker goes on the way it faces, to (3, 2). Had it
        // been facing up, the first try would have been (3, 1).
        Assert.Same(rig.Cell(3, 2), rig.Mover.path.Single());

        // One cell queued: held again, nothing changes; several: the walk stops after the step in progress.
        rig.Mover.JoyMoveEvent((int)Direction.UP);
        Assert.Equal(1, rig.Mover.PathCount);
        rig.Mover.InsertPathPoint(4, 2);
        rig.Mover.JoyMoveEvent((int)Direction.UP);
        Assert.Equal(1, rig.Mover.PathCount);
    }

    [Fact]
    public void JoystickHeldIntoAWall_WalksUpToItAndStops()
    {
        var rig = new WalkerRig(_env, GridMaps.Parse(
            "BBBBB",
            "...B.",
            "BBBBB"), 0, 1);
        // The rows above and below are solid, so the cells beside the way east are blocked too,
        // and the walker cannot slide along the wall.
        rig.Mover.SetDirector(Direction.RIGHT);

        // The stick is pushed again in every frame, as a held one would be. Two straight steps
        // take a little under 50 frames, which the range below allows for.
        var frames = rig.RunUntil(() => rig.Mover.CurGrid == rig.Cell(2, 1) && !rig.Mover.IsMoveing, each: () => rig.Mover.JoyMoveEvent((int)Direction.RIGHT));
        for (var i = 0; i < 60; i++)
        {
            rig.Mover.JoyMoveEvent((int)Direction.RIGHT);
            _env.Step();
        }

        Assert.InRange(frames, 40, 60);
        Assert.Same(rig.Cell(2, 1), rig.Mover.CurGrid);
        Assert.Equal(rig.Cell(2, 1).Position, rig.Position);
    }

    [Fact]
    public void Facing_SetDirectorTurnsTheModel_SmoothStepsFaceTheirWay_KnockBacksDoNot()
    {
        var rig = new WalkerRig(_env, GridMaps.Open(5, 5), 2, 2);
        rig.Mover.SetDirector(Direction.RIGHT_DOWN);
        // The angle is the direction's number times 45 degrees: RIGHT_DOWN is 3, so 135, and LEFT
        // is 6, so 270.
        Assert.Equal(135f, rig.Model.LocalEulerAngles.Y, 3);
        Assert.Equal(Direction.RIGHT_DOWN, rig.Mover.GetCurDirection());

        rig.Mover.SetUseSmooth(true);
        rig.Mover.InsertPathPoint(1, 2);
        rig.RunUntilStanding();
        Assert.Equal(270f, rig.Model.LocalEulerAngles.Y, 1);
        Assert.Equal(Direction.LEFT, rig.Mover.CurDirection);

        // The knock-back pushes the walker east, from (1, 2) to (3, 2), while both the model and
        // CurDirection keep facing west.
        Assert.True(rig.Mover.BeChongzhuangMessage(3, 2));
        rig.RunUntilStanding();
        Assert.Equal(270f, rig.Model.LocalEulerAngles.Y, 1);
        Assert.Equal(Direction.LEFT, rig.Mover.CurDirection);
        Assert.False(rig.Mover.IsKnocked);

        // A charge faces the step without turning the model.
        Assert.True(rig.Mover.ChongzhuangMessage(3, 4));
        rig.RunUntilStanding();
        Assert.Equal(Direction.DOWN, rig.Mover.CurDirection);
        Assert.Equal(270f, rig.Model.LocalEulerAngles.Y, 1);

        rig.Mover.SetTalkNPCDirector(rig.Cell(3, 3));
        Assert.Equal(180f, rig.Model.LocalEulerAngles.Y, 1);
        Assert.Equal(Direction.DOWN, rig.Mover.CurDirection);
        Assert.True(rig.Mover.SetAttackDirector(rig.Cell(4, 4)));
        // The first call turned the walker from DOWN to RIGHT and returned true. Repeated for the
        // same cell it has nothing left to turn and returns false.
        Assert.False(rig.Mover.SetAttackDirector(rig.Cell(4, 4)));
        Assert.Equal(Direction.RIGHT, rig.Mover.CurDirection);
    }

    [Fact]
    public void Charge_ToTheCellStoodOn_ChangesNothing_AndAKnockBackJumpsAStepInProgressToItsCell()
    {
        var rig = new WalkerRig(_env, GridMaps.Open(6, 3), 1, 1);
        Assert.False(rig.Mover.ChongzhuangMessage(1, 1));
        // (9, 9) lies outside the 6 by 3 grid, and a charge there is refused without touching the
        // queue.
        Assert.False(rig.Mover.ChongzhuangMessage(9, 9));
        Assert.Equal(0, rig.Mover.PathCount);

        rig.Mover.SetAutoPathStep(rig.Cell(4, 1), true);
        _env.Frames(5);
        // The walker is between (1, 1) and (2, 1) here. It is put on (2, 1) first, so that the
        // knock-back starts from a cell centre, and the route to (4, 1) is dropped.
        Assert.True(rig.Mover.BeChongzhuangMessage(0, 1));

        Assert.Same(rig.Cell(2, 1), rig.Mover.CurGrid);
        Assert.Equal(rig.Cell(2, 1).Position, rig.Position);
        Assert.True(rig.Mover.IsKnocked);
        rig.RunUntilStanding();
        Assert.Same(rig.Cell(0, 1), rig.Mover.CurGrid);
        Assert.False(rig.Mover.IsKnocked);
        Assert.Null(rig.Mover.TargetGrid);
    }

    [Fact]
    public void QueueOperations_KeepTheStepInProgress()
    {
        var rig = new WalkerRig(_env, GridMaps.Open(6, 3), 0, 1);
        rig.Mover.SetAutoPathStep(rig.Cell(5, 1), true);
        _env.Frames(3);

        // StopMove cuts the queue down to the cell being walked to and does not halt the walker
        // between cells.
        rig.Mover.StopMove();
        Assert.Equal("(1, 1)", string.Join(' ', rig.Mover.path));
        rig.Mover.MoveingInsertPosition(rig.Cell(1, 2));
        Assert.Equal("(1, 1) (1, 2)", string.Join(' ', rig.Mover.path));
        // Both cells are refused: (1, 1) is the step in progress and (0, 1) is the cell still
        // stood on.
        Assert.False(rig.Mover.SetOnNextStepPath(rig.Cell(1, 1)));
        Assert.False(rig.Mover.SetOnNextStepPath(rig.Cell(0, 1)));
        // The queue has two cells, so 2 is one past its end. Indices outside it are ignored and do
        // not throw.
        rig.Mover.RemoveGrid(2);
        rig.Mover.RemoveGrid(-1);
        Assert.Equal(2, rig.Mover.PathCount);

        // Cleared mid-step and given a new cell: the step finishes and the new cell is still walked to.
        rig.Mover.ResetPath();
        rig.Mover.InsertPathPoint(2, 2);
        rig.RunUntilStanding();
        Assert.Same(rig.Cell(2, 2), rig.Mover.CurGrid);
    }

    [Fact]
    public void OnExitMove_WithCellsQueued_LetsTheStepInProgressFinishOnItsCell()
    {
        var rig = new WalkerRig(_env, GridMaps.Open(6, 3), 0, 1);
        rig.Mover.SetAutoPathStep(rig.Cell(4, 1), true);
        _env.Frames(8);

        rig.Mover.OnExitMove();
        rig.RunUntilStanding();

        Assert.Same(rig.Cell(1, 1), rig.Mover.CurGrid);
        Assert.Equal(rig.Cell(1, 1).Position, rig.Position);
        Assert.Null(rig.Mover.TargetGrid);
    }

    [Fact]
    public void ForcedStopAndPlacement_PutTheCharacterOnACellCentre()
    {
        var rig = new WalkerRig(_env, GridMaps.Open(6, 3), 0, 1);
        rig.Mover.SetAutoPathStep(rig.Cell(4, 1), true);
        _env.Frames(8);

        // The forced stop moves the walker forward to the cell of the step in progress, not back
        // to the one it left, and empties the queue.
        rig.Mover.FroceStopMove();
        Assert.Equal(rig.Cell(1, 1).Position, rig.Position);
        Assert.Equal(0, rig.Mover.PathCount);

        rig.Mover.InstancePos(5, 2);
        Assert.Same(rig.Cell(5, 2), rig.Mover.CurGrid);
        Assert.Same(rig.Cell(5, 2), rig.Mover.NextGrid);
        Assert.Equal(rig.Cell(5, 2).Position, rig.Position);
        // A position off the grid leaves the walker where it was, whereas SetGrid below clears
        // CurGrid for the same input, after which no route can be planned.
        rig.Mover.InstancePos(9, 9);
        Assert.Same(rig.Cell(5, 2), rig.Mover.CurGrid);

        rig.Mover.SetGrid(9, 9);
        Assert.Null(rig.Mover.CurGrid);
        Assert.False(rig.Mover.SetAutoPathStep(rig.Cell(0, 0), true));
    }

    [Fact]
    public void Queries_MeasureFromTheCellStoodOn_WithTheirSentinelsForMissingCells()
    {
        // The # leaves no cell at (2, 1), which the queries below use as their missing cell.
        var rig = new WalkerRig(_env, GridMaps.Parse(
            "......",
            "..#...",
            "......"), 1, 1);
        var mover = rig.Mover;

        // Tile distance is the larger of the two offsets: from (1, 1) to (4, 0) they are 3 and 1,
        // so 3. Distance is the straight line, √(2² + 1²) for (3, 2).
        Assert.Equal(3, mover.TileDistance(rig.Cell(4, 0)));
        Assert.Equal(MoveControllerClass.NoTileDistance, mover.TileDistance(null));
        Assert.Equal(MoveControllerClass.NoDistance, mover.TileDistanceEx(2, 1));
        Assert.Equal(2, mover.TileDistanceEx(3, 2));
        Assert.Equal(5, mover.TileDistance(0, 0, 5, 2));
        Assert.Equal(MathF.Sqrt(5f), mover.Distance(3, 2), 5);
        Assert.Equal(MoveControllerClass.NoDistance, mover.Distance(2, 1));
        Assert.True(mover.IsInLine(rig.Cell(3, 1)));
        Assert.False(mover.IsInLine(rig.Cell(3, 2)));
        Assert.True(mover.IsEqualGrid(1, 1));
        Assert.True(mover.IsStandItem(rig.Cell(1, 1)));
        Assert.False(mover.IsStandItem(null));
        Assert.Equal(1000001.0, mover.GetGridKey());

        // AddBlock and RemoveBlock act on the cell stood on, (1, 1), as the map's answers show.
        Assert.True(mover.AddBlock());
        Assert.False(Map.Instance.IsWalkable(1, 1));
        Assert.True(mover.RemoveBlock());
        Assert.True(Map.Instance.IsWalkable(1, 1));

        var marker = rig.Mover.SceneObject.CreateChild("marker").Transform;
        // Cells are 50 pixels wide, so the centre of (1, 1) is at 1.5 * 50 = 75; the scales 0.1
        // and 0.2 turn that into 7.5 and 15.
        mover.SetMapPointItemPosition(0.1f, 0.2f, 100f, 4f, 6f, 1f, 2f, marker);

        // Pixel centre (75, 75): x = 7.5 + 4 - 1, y = 100 - (15 + 6) - 2.
        Assert.Equal(new Vector3(10.5f, 77f, 0f), marker.LocalPosition);
    }

    [Fact]
    public void ZeroLengthQueue_BeginsNoStep()
    {
        var rig = new WalkerRig(_env, GridMaps.Open(4, 4), 1, 1);
        // Both queued cells are the one stood on, so neither has any distance to cover. They are
        // removed without a step, which would otherwise have no length to divide by.
        rig.Mover.InsertPathPoint(1, 1);
        rig.Mover.InsertPathPoint(1, 1);

        rig.Mover.OnStartMove(true);
        _env.Frames(3);

        Assert.False(rig.Mover.IsMoveing);
        Assert.Equal(0, rig.Mover.PathCount);
        Assert.Equal(rig.Cell(1, 1).Position, rig.Position);

        // A queue a script set to nothing is an empty queue.
        rig.Mover.path = null!;
        rig.Mover.InsertPathPoint(2, 1);
        rig.RunUntilStanding();
        Assert.Same(rig.Cell(2, 1), rig.Mover.CurGrid);
    }

    [Fact]
    public void ClosedGate_HoldsTheQueue()
    {
        var rig = new WalkerRig(_env, GridMaps.Open(4, 4), 1, 1);
        // With the flag off, frames leave the queue alone: the cell is kept but not walked to.
        rig.Mover.isCanEnterMove = false;
        rig.Mover.InsertPathPoint(2, 1);
        _env.Frames(30);
        Assert.Equal(rig.Cell(1, 1).Position, rig.Position);

        // A direct start with true begins the step although the test has not switched the flag
        // back on.
        rig.Mover.OnStartMove(true);
        Assert.True(rig.Mover.IsMoveing);
        rig.RunUntilStanding();
        Assert.Same(rig.Cell(2, 1), rig.Mover.CurGrid);
    }

    [Fact]
    public void NearFreeCell_IsQueuedAsOneStep()
    {
        // The target cell (1, 1) is free but ringed by blocked cells, and the walker stands
        // outside the ring at (4, 1).
        var rig = new WalkerRig(_env, GridMaps.Parse(
            "BBB..",
            "B.B..",
            "BBB.."), 4, 1);

        Assert.True(rig.Mover.GetNearCanMoveLct(rig.Cell(1, 1)));

        var next = rig.Mover.path.Single();
        Assert.True(Map.Instance.IsWalkable(next));
        // The cells at distance 1 are all blocked, so the nearest free ones are at distance 2, in
        // column 3, which is one step from the walker.
        Assert.InRange(next.TileDistance(rig.Cell(1, 1)), 2, 2);
        Assert.False(rig.Mover.GetNearCanMoveLct(null));
    }

    /// <summary>
    /// Writes one height record of six bytes: the cell index in four, then the height in two as
    /// signed thousandths of a unit, so -250 means -0.25.
    /// </summary>
    private static void WriteHeight(byte[] records, int index, short thousandths)
    {
        BitConverter.TryWriteBytes(records.AsSpan(index * 6, 4), index);
        BitConverter.TryWriteBytes(records.AsSpan((index * 6) + 4, 2), thousandths);
    }
}

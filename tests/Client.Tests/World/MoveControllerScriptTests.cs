/*
 * Checks the movement controller from the script side: the callbacks it makes into a Lua table and
 * the members that scripts call on it. The constructor builds a script host and a walker at (0,
 * 1), gives the walker the recorder table and publishes the controller as the global "mover".
 * Tests then queue cells, run frames until the walker stands, and compare the recorded lines in
 * order. Directions are logged as numbers: 2 is east, 3 south-east and 4 south.
 */
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Waystone.Engine;

namespace Waystone.Client.Tests.World;

/// <summary>The movement controller as the character's script sees it: the step callbacks and the script interface.</summary>
public sealed class MoveControllerScriptTests : IDisposable
{
    /// <summary>
    /// The assert proves that the table itself is passed as self. path.Count is read during the
    /// call, so the lines show whether a step's own cell is still queued: it is at the beginning
    /// and is gone at the end.
    /// </summary>
    private const string Recorder = """
        walker = {}
        function walker:OnMoveBegin(x, y, dir, path)
          assert(self == walker)
          rec("begin %d,%d dir %d queued %d", x, y, dir, path.Count)
        end
        function walker:OnMoveEnd(count, cell, path)
          rec("end %d at %d,%d queued %d", count, cell.x, cell.y, path.Count)
        end
        """;

    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;
    private readonly WalkerRig _walker;

    public MoveControllerScriptTests()
    {
        _rig = new BridgeRig(_env);
        _walker = new WalkerRig(_env, GridMaps.Open(6, 5), 0, 1);
        // The recorder has to run before GetGlobalTable, since it creates the walker table handed
        // to the controller.
        _rig.Host.DoString(Recorder);
        _walker.Mover.SetLuaTable(_rig.Host.GetGlobalTable("walker"), _walker.Model);
        _rig.Host.SetGlobal("mover", _walker.Mover);
        // Whatever the setup recorded is dropped, so that the expected lists start with the test's
        // own first step.
        _rig.ClearRecorded();
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void EveryStep_BeginsOnceAndEndsOnce_TheLastEndingWithNothingQueued()
    {
        _walker.Mover.SetAutoPathStep(_walker.Cell(2, 2), true);

        _walker.RunUntilStanding();

        Assert.Equal(
        [
            "begin 1,2 dir 3 queued 2",
            "end 1 at 1,2 queued 1",
            "begin 2,2 dir 2 queued 1",
            "end 0 at 2,2 queued 0",
        ], _rig.Recorded);
        Assert.Null(_walker.Mover.TargetGrid);
    }

    [Fact]
    public void NewRoute_ReplacingARunningOne_EndsTheStepInProgressOnce_AndBeginsEachNewStepOnce()
    {
        _walker.Mover.SetAutoPathStep(_walker.Cell(5, 1), true);
        // Six frames leave the walker partway to (1, 1), so the new route has to take that step
        // over.
        _env.Frames(6);

        // The new queue is (1, 1), (1, 2), (1, 3), (1, 4). The first cell is already being walked
        // to, so it gets no second begin, and its end reports the 3 cells left.
        Assert.True(_walker.Mover.SetAutoPathStep(_walker.Cell(1, 4), true));
        _walker.RunUntilStanding();

        Assert.Equal(
        [
            "begin 1,1 dir 2 queued 5",
            "end 3 at 1,1 queued 3",
            "begin 1,2 dir 4 queued 3",
            "end 2 at 1,2 queued 2",
            "begin 1,3 dir 4 queued 2",
            "end 1 at 1,3 queued 1",
            "begin 1,4 dir 4 queued 1",
            "end 0 at 1,4 queued 0",
        ], _rig.Recorded);
    }

    [Fact]
    public void WalkStoppedByABlockedCell_EndsWithNothingQueued_WithoutBeginningTheBlockedStep()
    {
        _walker.Mover.InsertPathPoint(1, 1);
        _walker.Mover.InsertPathPoint(2, 1);
        _env.Frames(3);
        Map.Instance.AddBlock(_walker.Cell(2, 1));

        _walker.RunUntilStanding();

        // The second end at (1, 1) belongs to the stop: the blocked cell is dropped from the
        // queue, and the script learns from the count of 0 that the walk is over.
        Assert.Equal(["begin 1,1 dir 2 queued 2", "end 1 at 1,1 queued 1", "end 0 at 1,1 queued 0"], _rig.Recorded);
    }

    [Fact]
    public void ScriptErrorInOnMoveBegin_IsLogged_AndTheStepStillRunsToItsCell()
    {
        // The function is replaced in the same table after it was handed over, so the controller
        // must pick up the new one when the step begins.
        _rig.Host.DoString("function walker:OnMoveBegin() error('no animation for this step') end");
        _walker.Mover.InsertPathPoint(1, 1);

        _walker.RunUntilStanding();

        Assert.Same(_walker.Cell(1, 1), _walker.Mover.CurGrid);
        Assert.Contains(_env.Lines, l => l.Level >= LogLevel.Error && l.Message.Contains("no animation for this step", StringComparison.Ordinal));
        Assert.Contains("end 0 at 1,1 queued 0", _rig.Recorded);
    }

    [Fact]
    public void Scripts_DriveTheController_ThroughItsInterface()
    {
        var result = _rig.Host.DoString<string>("""
            mover:SetMoveSpeed(3, 6)
            mover:SetUseSmooth(true)
            mover:SetGrid(0, 0)
            local planned = mover:SetAutoPathStep(3, 0, false)
            local first = mover.path:get_Item(0)
            local queued = mover.PathCount
            mover.IsKnocked = false
            mover.useSmooth = false
            mover.NextDirection = Direction.DOWN
            mover:SetTeleportGrid(4, 4)
            mover:RemoveGrid(0)
            return table.concat({ tostring(planned), queued, first.x .. first.y, mover.TargetGrid.x,
              mover.PathCount, mover.TeleportGrid.y, mover:GetCurDirection(), mover.NextDirection,
              mover:TileDistanceEx(5, 4), tostring(mover:IsStandItem(mover.CurGrid)), tostring(mover:ChongzhuangMessage(0, 0)) }, " ")
            """);

        // Without overlap the route to (3, 0) is (1, 0), (2, 0), which gives the count 2 and the
        // first cell "10"; RemoveGrid(0) then leaves 1. The distance to (5, 4) is the larger
        // offset, 5. The closing false is the charge to the cell already stood on.
        Assert.Equal("true 2 10 3 1 4 0 4 5 true false", result);
    }

    [Fact]
    public void ScriptReplacingTheQueue_GetsARouteInANewList_AndNilEmptiesIt()
    {
        var kept = _rig.Host.DoString<string>("""
            local mine = Map.Instance:CreatMapGridList()
            mine:Add(Map.Instance:GetItem(1, 1))
            mover.path = mine
            local same = rawequal(mover.path, mine)
            mover:SetAutoPathStep(4, 1, true)
            local planned = mover.PathCount
            local replaced = not rawequal(mover.path, mine)
            mover.path = nil
            return table.concat({ tostring(same), mine.Count, planned, tostring(replaced), mover.PathCount }, " ")
            """);

        // The queue the script gave was emptied; the route (from the cell stood on, as cells were queued) went into
        // a list of the controller's own, not over it.
        Assert.Equal("true 0 5 true 0", kept);
        // With the queue set to nil no step may begin, so the walker must still be on its starting
        // cell after these frames.
        _env.Frames(10);
        Assert.Same(_walker.Cell(0, 1), _walker.Mover.CurGrid);
    }
}

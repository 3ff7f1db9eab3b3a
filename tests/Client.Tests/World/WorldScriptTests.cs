/*
 * Checks the Lua bindings of the grid, map and helper classes by running short scripts and
 * comparing their answers as text. The constructor builds a small grid, keeps it as the Lua global
 * that the snippets read, and sets it on the shared map service, which must happen before a script
 * asks the service for anything. The test class is created anew for each case, so changes a script
 * makes to cells do not reach the next case's grid.
 */
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;

namespace Waystone.Client.Tests.World;

/// <summary>The grid, the map service and the geometry helpers as the game scripts reach them.</summary>
public sealed class WorldScriptTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;

    public WorldScriptTests()
    {
        _rig = new BridgeRig(_env);

        // A 4 x 3 map: a hole at (1, 1), a safe cell at (3, 0).
        _rig.Host.DoString("""
            local bytes = string.char(0, 0, 0, 8,  0, 2, 0, 0,  0, 0, 0, 0)
            grid = MapGrid.New(200, 150, bytes, nil)
            Map.Instance:SetMap(grid)
            """);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Cells are 50 pixels wide: tile (2, 1) has its centre at (125, 75), and pixel (60, 10) falls
    /// in tile (1, 0). A hole and a place off the map both give a nil cell; the first result, true
    /// or false, tells them apart. CostF stops at 65535 where 35000 + 35000 would give 70000. The
    /// alpha 80 in hex is 128 / 255, about 0.502.
    /// </summary>
    [Theory]
    [InlineData("return grid.Width .. 'x' .. grid.Height .. ' ' .. grid.Length .. ' ' .. grid.OffsetX", "4x3 12 2.0")]
    [InlineData("return Map.Instance.CurMapLength", "12")]
    [InlineData("local c = grid:GetItem(3, 0); return tostring(c.isSafe) .. c.Value .. c.x .. c.y", "true830")]
    [InlineData("return tostring(grid:GetItem(1, 1))", "nil")]
    [InlineData("local inside, cell = grid:GetItem(1, 1, nil); return tostring(inside) .. tostring(cell)", "truenil")]
    [InlineData("local inside, cell = Map.Instance:GetItem(9, 1, nil); return tostring(inside) .. tostring(cell)", "falsenil")]
    [InlineData("local p = grid:GetItem(0, 0).Position; return p.x .. ',' .. p.y .. ',' .. p.z", "-1.5,0.0,1.0")]
    [InlineData("local p = grid:tileToPixel(2, 1); return p.x .. ',' .. p.y", "125.0,75.0")]
    [InlineData("local c = Map.Instance:pixelToTile(60, 10); return c.x .. c.y", "10")]
    [InlineData("return MaskType.Player_Block .. MaskType.Mine .. Direction.LEFT_UP .. Direction.INVALID", "137-1")]
    [InlineData("return Map.Instance:GetDirection(0, 0, 3, 2) .. Map.Instance:GetDirection1(1, 1, 1, 1)", "3-1")]
    [InlineData("local x, y = Map.Instance:GetNextXY(2, grid:GetItem(3, 2)); return x .. y", "00")]
    [InlineData("local c = grid:GetItem(2, 2); c.CostG = 70000 // 2; c.CostH = 35000; return c.CostF", "65535")]
    [InlineData("local ok = pcall(function() grid:GetItem(0, 0).x = 3 end); return tostring(ok)", "false")]
    [InlineData("local c = grid:GetItem(0, 2); c.Type = MaskType.Mine; return tostring(Map.Instance:isMine(0, 2)) .. tostring(Map.Instance:IsWalkable(0, 2))", "truefalse")]
    [InlineData("local ok, list = Map.Instance:GetTargetRoundGrid(100, grid:GetItem(0, 0)); return tostring(ok) .. list.Count", "false10")]
    [InlineData("local list = Map.Instance:CreatMapGridList(); list:Add(grid:GetItem(0, 0)); return list.Count .. list:get_Item(0).x .. tostring(list:get_Item(5))", "10nil")]
    [InlineData("local s = PathSmooth.New(false, Vector3.New(0, 0, 0), Vector3.New(0, 0, 10)); s.Use = true; local p = s:Update(1); return tostring(s.Use) .. p.z", "true10.0")]
    [InlineData("local v = V2.New(3, 4); v.x = 9; return v.x .. v.y", "94")]
    [InlineData("local c = Tool.CoverHtmlToRGB('#FF000080'); return c.r .. ',' .. c.a", "1.0,0.50196081399918")]
    [InlineData("return Tool.ReplaceStringSpace('a b') == 'a\\u{A0}b'", "true")]
    [InlineData("local x, y, z = LuaAssist.GetMapGridPosition(grid:GetItem(3, 2)); return x .. ',' .. z", "1.5,-1.0")]
    public void Bindings_AnswerScripts(string script, string expected)
    {
        // The script is wrapped in a function so that it may hold several statements and its own
        // return; tostring then turns numbers, booleans and nil into text that can be compared.
        Assert.Equal(expected, _rig.Host.DoString<string>($"return tostring((function() {script} end)())"));
    }

    [Fact]
    public void Scripts_PlanRoutes_AndWalkTheList()
    {
        // The route includes its start cell and passes the hole at (1, 1) with diagonal steps. A
        // route into the hole gives an empty list rather than nil, so its Count can be read.
        var text = _rig.Host.DoString<string>("""
            local ok, path = Map.Instance:GetPath(grid:GetItem(0, 0), grid:GetItem(3, 2))
            local steps = {}
            for _, cell in ipairs(path:ToArray()) do steps[#steps + 1] = cell.x .. cell.y end
            local none = grid:GetPath(Vector2.New(0, 0), Vector2.New(1, 1))
            return tostring(ok) .. ' ' .. table.concat(steps, ' ') .. ' ' .. none.Count
            """);

        Assert.Equal("true 00 10 21 32 0", text);
    }

    [Fact]
    public void Scripts_BlockCells_ForTheirRoutes()
    {
        // With (1, 0) and (0, 1) blocked and the hole at (1, 1), the corner cell (0, 0) has no way
        // out. Zero counts as true in Lua, so -1 can only mean that the search itself reported
        // failure, not that it gave an empty path.
        var count = _rig.Host.DoString<long>("""
            local map = Map.Instance
            map:AddBlock(grid:GetItem(1, 0))
            map:AddBlock(grid:GetItem(0, 1))
            grid:SetNpcPosition({ Vector2.New(1, 2) })
            local ok, path = map:GetPath(grid:GetItem(0, 0), grid:GetItem(2, 2))
            return ok and path.Count or -1
            """);

        Assert.Equal(-1, count);
        // The position given as a Lua table reached the same grid object that the map service
        // holds.
        Assert.Single(((MapGrid)Map.Instance.curmap!).npcObstacel);
    }
}

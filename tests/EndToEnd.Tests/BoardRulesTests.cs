/*
 * Runs the board script inside a real ScriptState and checks its scoring, popping, dealing and
 * move search from C#. The constructor loads the script and defines the Lua helpers Make and Show,
 * which turn digit strings into a board and back; each test then runs a short chunk and compares
 * the one value it returns. xUnit builds a new instance for each test case, so no Lua state
 * carries over.
 */
using Scripting;

namespace EndToEnd.Tests;

/// <summary>The sample game's board rules (content/lua/Game/Board.lua), run in the host's script runtime.</summary>
public sealed class BoardRulesTests : IDisposable
{
    private readonly ScriptState _lua = new();

    public BoardRulesTests()
    {
        // Must come before the chunk below, whose require finds Game.Board through this path.
        _lua.AddSearchPath(Path.Combine(SampleGame.ContentFolder, "lua"));
        // Board, Make and Show are globals so that later DoString chunks can see them. Make takes
        // the row count from the first column, so a shorter later column would keep some randomly
        // dealt tiles.
        _lua.DoString("""
            Board = require "Game.Board"
            -- A board from columns written bottom to top, e.g. {"12", "21"}.
            function Make(columns, colours)
              local b = Board.New(#columns, #columns[1], colours or 3, 1)
              for c, text in ipairs(columns) do
                for r = 1, #text do b.cells[c][r] = tonumber(text:sub(r, r)) end
              end
              return b
            end
            function Show(b)
              local out = {}
              for c = 1, b.cols do
                local s = ""
                for r = 1, b.rows do s = s .. b.cells[c][r] end
                out[c] = s
              end
              return table.concat(out, " ")
            end
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The expected values fit 10 * n * (n - 1): 3 tiles give 10 * 3 * 2 = 60, and a single tile
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 20)]
    [InlineData(3, 60)]
    [InlineData(8, 560)]
    public void Points_grow_with_the_square_of_the_group(int tiles, int points) =>
        Assert.Equal(points, _lua.DoString<int>($"return Board.Points({tiles})"));

    [Fact]
    public void A_lone_tile_pops_nothing_and_the_board_stays()
    {
        // The tile at column 2, row 2 is a 3 and its four neighbours are 2, 1, 2 and 1, so the
        // group is that tile alone and falls is nil.
        var result = _lua.DoString<string>("""
            local b = Make({"123", "231", "312"})
            local group, falls = b:Pop(2, 2)
            return #group .. " " .. tostring(falls) .. " " .. Show(b)
            """);
        Assert.Equal("1 nil 123 231 312", result);
    }

    [Fact]
    public void A_group_pops_tiles_above_fall_and_new_ones_drop_in_from_the_top()
    {
        // Column 1 holds 1,1,2 (bottom to top) and column 2 starts with a 1: the group is three tiles.
        var result = _lua.DoString<string>("""
            local b = Make({"112", "123", "333"})
            local group, falls = b:Pop(1, 1)
            local kept = b.cells[1][1] .. b.cells[2][1] .. b.cells[2][2] .. b.cells[3][1]
            return #group .. " " .. kept .. " " .. table.concat(falls[1], ",") .. " " .. table.concat(falls[2], ",") .. " " .. tostring(falls[3])
            """);
        // Column 1: the 2 falls from row 3 to row 1, rows 2 and 3 are new (from rows 4 and 5, above the board).
        // Column 2: 2 and 3 fall one row, row 3 is new. Column 3 is untouched.
        Assert.Equal("3 2233 3,4,5 2,3,4 nil", result);
    }

    [Fact]
    public void A_level_deals_the_same_board_every_time_and_another_seed_deals_another()
    {
        // The arguments are columns, rows, colours and seed. The final 5 means all five colours
        // occur among the 56 tiles.
        var result = _lua.DoString<string>("""
            local a, b, c = Board.New(7, 8, 5, 42), Board.New(7, 8, 5, 42), Board.New(7, 8, 5, 43)
            local used = {}
            for col = 1, 7 do for row = 1, 8 do used[a.cells[col][row]] = true end end
            local n = 0
            for k in pairs(used) do n = n + 1 end
            return tostring(Show(a) == Show(b)) .. " " .. tostring(Show(a) == Show(c)) .. " " .. n
            """);
        Assert.Equal("true false 5", result);
    }

    [Theory]
    [InlineData("12 21", false)]
    [InlineData("12 12", true)]
    [InlineData("11 23", true)]
    public void A_board_knows_whether_any_move_is_left(string columns, bool expected)
    {
        // Turns "12 21" into the Lua list items "12", "21".
        var list = string.Join(", ", columns.Split(' ').Select(c => $"\"{c}\""));
        Assert.Equal(expected, _lua.DoString<bool>($"return Make({{{list}}}):HasMove()"));
    }
}

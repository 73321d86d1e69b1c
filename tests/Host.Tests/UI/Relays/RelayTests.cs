/*
 * Checks the components that pass pointer, gesture and sprite events on to Lua tables. The
 * constructor boots a script host with the Main script, writes the Home script and fixes the
 * screen size; xUnit builds a new instance per test, so no recorded calls carry over. A test
 * attaches a relay, then drives it through simulated input or by calling its handlers. The Lua
 * functions append to a global list, which the Calls helper reads and empties, so an assertion
 * covers just the events since the previous read.
 */
using System.Numerics;
using Engine;
using Engine.Gestures;
using Host.Tests.Framework;
using LuaFramework;
using Scripting;

namespace Host.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps these tests
/// apart from the others in the main-thread collection.
/// </summary>
[Collection(Host.Tests.MainThread.MainThreadCollection.Name)]
public sealed class RelayTests : IDisposable
{
    // Every relay the scripts see goes into the global list Calls.
    private const string Main = """
        MonoConfig = {}
        function MonoConfig.GetFilePath() return { { Home = "View/" }, {} } end
        Calls = {}
        local function note(e) Calls[#Calls + 1] = e end
        PuzzleControllerManager = {}
        function PuzzleControllerManager.OnMouseDrag(t) note("Puzzle.OnMouseDrag:" .. t.SceneObject.Name) end
        function PuzzleControllerManager.OnMouseUp(t) note("Puzzle.OnMouseUp:" .. t.SceneObject.Name) end
        Spin = {}
        function Spin.Turn(e) note("Spin.Turn:" .. tostring(e ~= nil)) end
        Building = {}
        function Building:OnMouseDown() note("OnMouseDown:" .. tostring(self == Building)) end
        function Building:OnMouseDrag() note("OnMouseDrag") end
        function Building:OnMouseUp() note("OnMouseUp") end
        function Main() end
        """;

    /// <summary>
    /// Create returns a new table per call, and its handlers carry the names the relays call.
    /// OnDrag also notes the gesture's phase, so a test can check the order of a whole drag.
    /// </summary>
    private const string Home = """
        Home = {}
        function Home.Create(name)
          local t = {}
          local function note(e) Calls[#Calls + 1] = e end
          function t:OnDrag(g) note("OnDrag:" .. tostring(g.Phase)) end
          function t:OnPinch(g) note("OnPinch") end
          function t:OnSpriteClick() note("OnSpriteClick") end
          return t
        end
        """;

    private readonly HostScope _scope;
    private readonly ScriptState _state;

    /// <summary>
    /// Home.lua is written after booting but before a test adds a LuaBehaviour to an object called
    /// Home, which is when the script is needed.
    /// </summary>
    public RelayTests()
    {
        (_scope, _state, _) = LuaBehaviourTests.Booted(Main);
        _scope.WriteScript("View/Home.lua", Home);
        _scope.Engine.SetScreenSize(800, 600);
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Joins the entries with spaces and then replaces the list, so a second read with no event in
    /// between gives an empty string. A missing table also reads as empty.
    /// </summary>
    private string Calls()
    {
        using var t = _state.GetTable("Calls", logMissing: false);
        var calls = string.Join(" ", t?.ToArray<string>() ?? []);
        _state.DoString("Calls = {}");
        return calls;
    }

    /// <summary>
    /// The object's name matters: it matches the Home key in GetFilePath, through which the
    /// behaviour gets its script.
    /// </summary>
    private SceneObject HomeObject()
    {
        var o = new SceneObject("Home");
        o.AddComponent<LuaBehaviour>();
        return o;
    }

    [Fact]
    public void A_building_relays_the_pointer_only_after_its_table_is_given()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var building = new SceneObject("House");
        building.AddComponent<BoxCollider>();
        var relay = building.AddComponent<HomeBuild>();
        var input = _scope.Engine.Input;
        // The building stands at the origin, so projecting the origin through the main camera
        // gives a mouse position that hits its collider. Camera.Main finds the camera by the tag
        // set above.
        var at = Camera.Main!.WorldToScreenPoint(Vector3.Zero);
        void PressDragRelease()
        {
            input.SetMouse(new Vector2(at.X, at.Y));
            input.SetMouseButton(0, true);
            // Press, move and release get a frame each, so the engine sees three separate mouse
            // states instead of only the last one.
            _scope.Engine.RunFrame();
            input.SetMouse(new Vector2(at.X + 30, at.Y));
            _scope.Engine.RunFrame();
            input.SetMouseButton(0, false);
            _scope.Engine.RunFrame();
        }
        // The same gesture runs before and after Init. Silence the first time and three calls the
        // second show that the table makes the difference, not the input.
        PressDragRelease();
        Assert.Equal("", Calls());
        relay.Init(_state.GetTable("Building")); // the relay keeps the reference, as it does a script's table
        PressDragRelease();
        Assert.Equal("OnMouseDown:true OnMouseDrag OnMouseUp", Calls());
    }

    [Fact]
    public void A_sprite_click_after_a_drag_is_swallowed_and_the_next_one_goes_through()
    {
        var home = HomeObject();
        var sprite = new SceneObject("Sprite").AddComponent<SpriteButton>();
        sprite.luaObj = home;
        _scope.Engine.RunFrame();
        // One drag swallows exactly one click: the first click uses up the mark the drag left, and
        // the two after it are both relayed.
        sprite.OnSpriteDrag();
        sprite.OnSpriteClick();
        Assert.Equal("", Calls());
        sprite.OnSpriteClick();
        sprite.OnSpriteClick();
        Assert.Equal("OnSpriteClick OnSpriteClick", Calls());
    }

    [Fact]
    public void A_sprite_button_without_a_script_table_warns_once_and_calls_nothing()
    {
        var sprite = new SceneObject("Lonely").AddComponent<SpriteButton>();
        sprite.luaObj = new SceneObject("NoScript");
        _scope.Engine.RunFrame();
        sprite.OnSpriteClick();
        Assert.Equal("", Calls());
        // The warning must name the button's own object, not the "NoScript" object it points to.
        // Assert.Single also fails on a repeat, although both a frame and a click have passed.
        Assert.Single(_scope.Messages(LogKind.Warning), m => m.Contains("\"Lonely\""));
    }

    [Fact]
    public void Home_screen_gestures_reach_the_table_that_came_after_the_relay()
    {
        // A panel gets its script component after the design's creation hooks: the relay is there first.
        var home = new SceneObject("Home");
        var relay = home.AddComponent<UIMyHome>();
        home.AddComponent<DragRecognizer>();
        home.AddComponent<LuaBehaviour>();
        // The script table already exists at this point, so the empty result comes from the null
        // gesture being ignored, as the real gesture below confirms.
        relay.OnPinch(null);
        Assert.Equal("", Calls());
        relay.OnPinch(new PinchGesture());
        Assert.Equal("OnPinch", Calls());
        var input = _scope.Engine.Input;
        input.SetMouse(new Vector2(100, 100));
        input.SetMouseButton(0, true);
        _scope.Engine.RunFrame();
        // Three moves and a release give only three calls. The move of 3 pixels is too small to
        // start a drag; 120 starts it, 140 updates it and the release ends it.
        foreach (var x in new[] { 103, 120, 140 })
        {
            input.SetMouse(new Vector2(x, 100));
            _scope.Engine.RunFrame();
        }
        input.SetMouseButton(0, false);
        _scope.Engine.RunFrame();
        Assert.Equal("OnDrag:Started OnDrag:Updated OnDrag:Ended", Calls());
    }

    [Fact]
    public void A_wheel_pinches_the_islands()
    {
        var islands = new SceneObject("Home");
        islands.AddComponent<LuaBehaviour>();
        islands.AddComponent<UIIslands>();
        islands.AddComponent<PinchRecognizer>();
        // A single scroll step stands for a whole pinch, which starts in one frame and ends in the
        // next, so two frames are needed to see both calls.
        _scope.Engine.Input.AddScroll(new Vector2(0, 1));
        _scope.Engine.RunFrames(2);
        Assert.Equal("OnPinch OnPinch", Calls()); // started, then ended
    }

    [Fact]
    public void A_fallen_piece_returns_to_its_start_and_its_drags_reach_the_puzzle_module()
    {
        var piece = new SceneObject("Piece");
        piece.Transform.Position = new Vector3(1, 2, 3);
        var item = piece.AddComponent<LevelItem>();
        // The piece is placed before the component is added, and this frame runs before the fall,
        // so (1, 2, 3) is the start it returns to. Dropping it to y = -5 then brings the whole
        // position back within one frame.
        _scope.Engine.RunFrame();
        piece.Transform.Position = new Vector3(1, -5, 3);
        _scope.Engine.RunFrame();
        Assert.Equal(new Vector3(1, 2, 3), piece.Transform.Position);
        item.OnColliderPointerDrag();
        item.OnColliderPointerUp();
        Assert.Equal("Puzzle.OnMouseDrag:Piece Puzzle.OnMouseUp:Piece", Calls());
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("Spin", "Spin.Turn:true")]
    public void A_spin_relays_ui_drags_only_with_a_manager_name(string manager, string calls)
    {
        var spin = new SceneObject("Wheel").AddComponent<SpinWithMouse>();
        // The function name is set in both cases, so the manager name alone decides: empty means
        // no call, "Spin" leads to Spin.Turn. The "true" in the expected text says that the event
        // argument was not nil.
        spin.DragManagerName = manager;
        spin.DragManagerFunctionName = "Turn";
        spin.OnDrag(new Engine.UI.PointerEvent());
        Assert.Equal(calls, Calls());
    }
}

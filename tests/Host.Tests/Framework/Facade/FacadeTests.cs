/*
 * Checks the message layer of the framework: how messages are rendered, how the controller routes
 * them to commands or views, how the facade keeps its named managers, and how AppView shows
 * message bodies. Each test that touches the controller or the facade opens its own HostScope
 * first, then works through the shared Instance objects. The nested helper classes record calls in
 * static lists, so a test that reads such a list clears it before sending anything.
 */
using Engine;
using LuaFramework;

namespace Host.Tests.Framework;

public class FacadeTests
{
    public static TheoryData<FacadeMessage, string> Renderings => new()
    {
        { new FacadeMessage("A"), "Notification Name: A\nBody:null\nType:null" },
        { new FacadeMessage("A", 5), "Notification Name: A\nBody:5\nType:null" },
        { new FacadeMessage("A", "b", "t"), "Notification Name: A\nBody:b\nType:t" },
        { new FacadeMessage("A", null, "t"), "Notification Name: A\nBody:null\nType:t" },
    };

    [Theory, MemberData(nameof(Renderings))]
    public void Message_renders_absent_parts_as_null(FacadeMessage message, string expected) =>
        Assert.Equal(expected, message.ToString());

    /// <summary>
    /// Views write to one common list with their own tag in front, which makes the order between
    /// different views visible.
    /// </summary>
    private sealed class RecordingView : IMessageView
    {
        public static readonly List<string> Calls = new();
        public readonly string Tag;
        public RecordingView(string tag) => Tag = tag;
        public void OnMessage(IFacadeMessage message) { lock (Calls) Calls.Add(Tag + ":" + message.Name); }
    }

    private sealed class CountingCommand : CommandBase
    {
        /// <summary>
        /// Static because the controller is given only the type and creates the commands itself, so
        /// the test has no other way to reach them. Holding the instances, not a count, lets a test
        /// tell whether one was reused.
        /// </summary>
        public static readonly List<object> Instances = new();
        public override void Execute(IFacadeMessage message) { lock (Instances) Instances.Add(this); }
    }

    // Sends a further message from inside a command: the controller must not hold its lock while commands run.
    private sealed class ReentrantCommand : CommandBase
    {
        public override void Execute(IFacadeMessage message)
        {
            CommandController.Instance.RegisterCommand("Inner", typeof(CountingCommand));
            CommandController.Instance.ExecuteCommand(new FacadeMessage("Inner"));
        }
    }

    private sealed class NotACommand { }

    [Fact]
    public void Controller_routes_commands_before_views_and_views_in_order()
    {
        using var scope = new HostScope();
        RecordingView.Calls.Clear();
        CountingCommand.Instances.Clear();
        var c = CommandController.Instance;
        var v1 = new RecordingView("v1");
        var v2 = new RecordingView("v2");
        c.RegisterViewCommands(v1, ["Both", "ViewOnly"]);
        // The name is given twice on purpose: the view must still be stored with it once and be
        // called once for each message.
        c.RegisterViewCommands(v2, ["ViewOnly", "ViewOnly"]);
        c.RegisterCommand("Both", typeof(CountingCommand));

        // A name with a command goes to the command alone. The view v1 also asked for "Both", yet
        // it records nothing for it.
        c.ExecuteCommand(new FacadeMessage("Both"));
        c.ExecuteCommand(new FacadeMessage("Both"));
        c.ExecuteCommand(new FacadeMessage("ViewOnly"));
        // A message that nobody registered for passes without an exception.
        c.ExecuteCommand(new FacadeMessage("Nobody"));

        Assert.Equal(2, CountingCommand.Instances.Count);
        // Each execution creates a new command object, so a command cannot carry state from one
        // message to the next in its fields.
        Assert.NotSame(CountingCommand.Instances[0], CountingCommand.Instances[1]);
        Assert.Equal(["v1:ViewOnly", "v2:ViewOnly"], RecordingView.Calls);
        Assert.Equal(["ViewOnly"], ((CommandController)c).GetViewCommands(v2)!);
    }

    [Fact]
    public void Controller_edge_cases()
    {
        using var scope = new HostScope();
        CountingCommand.Instances.Clear();
        var c = (CommandController)CommandController.Instance;
        var view = new RecordingView("v");

        // Removing from an unknown view must neither throw nor create an entry, so the lookup
        // still gives null.
        c.RemoveViewCommands(view, ["X"]);
        Assert.Null(c.GetViewCommands(view));

        c.RegisterViewCommands(view, ["X"]);
        // "Y" was never registered and is skipped. The view keeps an empty list rather than null,
        // and can register again.
        c.RemoveViewCommands(view, ["X", "Y"]);
        Assert.Empty(c.GetViewCommands(view)!);
        c.RegisterViewCommands(view, ["Z"]);
        Assert.Equal(["Z"], c.GetViewCommands(view)!);

        // Registration accepts a type that is not a command, and sending its message must not
        // throw.
        c.RegisterCommand("N", typeof(NotACommand));
        c.ExecuteCommand(new FacadeMessage("N"));
        Assert.True(c.HasCommand("N"));
        c.RemoveCommand("N");
        Assert.False(c.HasCommand("N"));

        c.RegisterCommand("Outer", typeof(ReentrantCommand));
        // The outer command registers and sends "Inner" while it is itself being executed; one
        // recorded instance shows that the nested message arrived.
        c.ExecuteCommand(new FacadeMessage("Outer"));
        Assert.Single(CountingCommand.Instances);

        // Unlike NotACommand, this type has only a constructor with a parameter. It is refused at
        // registration, with its full name in the error text.
        var error = Assert.Throws<ArgumentException>(() => c.RegisterCommand("Bad", typeof(RecordingView)));
        Assert.Contains(typeof(RecordingView).FullName!, error.Message);
    }

    private sealed class PlainManager : Manager { }

    private sealed class OtherManager : Manager { }

    [Fact]
    public void Manager_registry_keeps_the_first_live_entry()
    {
        using var scope = new HostScope();
        var facade = GameFacade.Instance;
        var host = FacadeBase.FrameworkObject!;

        var first = facade.AddManager<PlainManager>("M");
        // A second request for the same name and type returns the existing manager and adds no
        // further component to the framework object.
        Assert.Same(first, facade.AddManager<PlainManager>("M"));
        Assert.Single(host.GetComponents<PlainManager>());

        var stray = new SceneObject("stray").AddComponent<PlainManager>();
        // A component living on another object cannot take over a name in use; the call answers
        // false and the first entry stays.
        Assert.False(facade.AddManager("M", stray));
        Assert.Same(first, facade.GetManager<PlainManager>("M"));
        Assert.Null(facade.GetManager<PlainManager>("missing"));
        // An unknown name gives null, but a name held by another manager type throws, both when
        // looking up and when adding.
        Assert.Throws<InvalidCastException>(() => facade.GetManager<OtherManager>("M"));
        Assert.Throws<InvalidCastException>(() => facade.AddManager<OtherManager>("M"));

        // Registering from the manager's own side follows the same rule and does not replace the
        // live entry.
        stray.Register("M");
        Assert.Same(first, facade.GetManager<PlainManager>("M"));

        // A destroyed manager counts as absent: lookups miss it and the name can be taken again.
        SceneObject.DestroyImmediate(first);
        Assert.Null(facade.GetManager<PlainManager>("M"));
        Assert.True(facade.AddManager("M", stray));
    }

    [Fact]
    public void Facade_registers_its_commands_and_the_reboot_only_logs()
    {
        using var scope = new HostScope();
        var facade = GameFacade.Instance;
        Assert.Same(facade, GameFacade.Instance);
        Assert.True(facade.HasCommand(FacadeNameSet.StartUp));
        Assert.True(facade.HasCommand(FacadeNameSet.Reboot));

        facade.SendMessageCommand(FacadeNameSet.Reboot);
        // Sent twice to show that this command stays registered after running, unlike the start
        // command.
        facade.SendMessageCommand(FacadeNameSet.Reboot);
        Assert.Equal(2, scope.Messages(LogKind.Error).Count(m => m == "------------------RebootCommand-------------------"));
        Assert.True(facade.HasCommand(FacadeNameSet.Reboot));
    }

    [Fact]
    public void Boot_without_the_framework_object_logs_what_is_missing_and_runs_once()
    {
        using var scope = new HostScope(frameworkObject: false);
        GameFacade.Instance.StartUp();
        var error = Assert.Single(scope.Messages(LogKind.Error));
        Assert.Contains("\"LuaFramework\"", error);
        Assert.Contains("\"LuaManager\"", error);
        // The start command is used up even when the boot fails. Adding the object afterwards and
        // starting again therefore does nothing: no second error and no Lua manager.
        Assert.False(GameFacade.Instance.HasCommand(FacadeNameSet.StartUp));

        new SceneObject(FacadeBase.FrameworkObjectName);
        GameFacade.Instance.StartUp();
        Assert.Single(scope.Messages(LogKind.Error));
        Assert.Null(GameFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));
    }

    [Fact]
    public void AppView_shows_the_bodies_of_its_four_messages()
    {
        using var scope = new HostScope();
        var view = new SceneObject(BootCommand.GlobalGeneratorName).AddComponent<AppView>();
        var facade = GameFacade.Instance;
        Assert.Equal(4, ((CommandController)CommandController.Instance).GetViewCommands(view)!.Length);

        facade.SendMessageCommand(FacadeNameSet.UpdateExtract, "one");
        Assert.Equal("one", view.Message);
        // A message without a body leaves the text already shown.
        facade.SendMessageCommand(FacadeNameSet.UpdateDownload);
        Assert.Equal("one", view.Message);
        // Bodies need not be strings; the number is shown as its text.
        facade.SendMessageCommand(FacadeNameSet.UpdateProgress, 42);
        Assert.Equal("42", view.Message);
        facade.SendMessageCommand("Other", "x");
        Assert.Equal("42", view.Message);
    }

    [Fact]
    public void A_huge_message_is_laid_out_once_into_a_few_lines_and_drawn_the_same_every_frame()
    {
        using var scope = new HostScope();
        var view = new SceneObject(BootCommand.GlobalGeneratorName).AddComponent<AppView>();
        var huge = "更新失败!>" + new string('a', 1_000_000);
        GameFacade.Instance.SendMessageCommand(FacadeNameSet.UpdateMessage, huge);
        // The view keeps the full string, the very same object, and only the drawn text is
        // shortened.
        Assert.Same(huge, view.Message);

        var drawn = new List<string>();
        for (int frame = 0; frame < 3; frame++)
        {
            scope.Engine.RunFrame();
            // Picks the message's own draw command by its opening characters, since a frame may
            // draw other text too.
            foreach (var c in scope.Engine.DrawList.Commands)
                if (c.Kind == Engine.Rendering.DrawCommandKind.DrawText && c.Text!.StartsWith("更新失败", StringComparison.Ordinal)) drawn.Add(c.Text);
        }
        Assert.Equal(3, drawn.Count);
        // Compares references, not contents: the laid out text must be made once and reused,
        // because laying out a million characters in each frame would be costly.
        Assert.All(drawn, d => Assert.Same(drawn[0], d));
        Assert.True(drawn[0].Length < 500, $"{drawn[0].Length} characters drawn");
        Assert.EndsWith("…", drawn[0]);
        var width = Screen.Width;
        // Measures each drawn line by itself, so wrapping as well as shortening is checked against
        // the screen width.
        Assert.All(drawn[0].Split('\n'), line => Assert.True(scope.Engine.FontMeasurer.MeasureText(line, 20).X <= width));
    }
}

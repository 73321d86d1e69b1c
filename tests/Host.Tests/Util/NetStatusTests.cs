/*
 * Checks that QzNetStatus reports changes of reachability to C# listeners and to Lua, and that
 * NetworkUtils handles host names and addresses. Rig starts the game facade with a stub Lua event
 * table, then drives a QzNetStatus component by a manual clock: a test changes the device profile
 * with Set, runs frames, and reads Switches and Events. The listeners hang on a static event, so a
 * Rig has to be disposed or its handler would stay attached during later tests. The NetworkUtils
 * tests need no Rig; one of them swaps the static Resolve function and puts it back.
 */
using System.Net;
using Engine;
using LuaFramework;
using Qz;

namespace Host.Tests.Framework;

public class NetStatusTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HostScope Scope = new();
        public readonly List<NetWorkType> Switches = new();
        public readonly QzNetStatus Status;
        private readonly Action<NetWorkType> _record;

        public Rig(NetworkReachability start)
        {
            // The reachability is in place before the component exists, so the first state it can
            // see is the one the test asked for.
            Set(start);
            // The stub Event table records instead of dispatching: Brocast appends name=value, so
            // a broadcast of 2 reads back as "QzNetStatus=2".
            Scope.WriteScript("Logic/Main.lua", """
                function Main() end
                Events = {}
                Event = { Brocast = function(name, t) Events[#Events + 1] = name .. "=" .. tostring(t) end }
                """);
            Scope.WriteScript("Logic/GameMain.lua", "function Start() end");
            GameFacade.Instance.StartUp();
            _record = Switches.Add;
            QzNetStatus.OnNetSwitch += _record;
            Status = new SceneObject("QzNetStatus").AddComponent<QzNetStatus>();
            // One frame lets the component run with the starting state before the test changes
            // anything.
            Frames(1);
        }

        public static void Set(NetworkReachability r) => Device.Override(new DeviceProfile { Reachability = r });

        // Frames of 1/60 s each.
        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                Scope.Clock.Advance(1.0 / 60);
                Scope.Engine.RunFrame();
            }
        }

        public string Events => GameFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.LuaState!.DoString<string>("return table.concat(Events, ',')")!;

        public void Dispose()
        {
            QzNetStatus.OnNetSwitch -= _record;
            Scope.Dispose();
        }
    }

    [Fact]
    public void A_switch_from_wifi_to_mobile_reaches_the_listeners_and_the_scripts_once_within_a_second()
    {
        using var rig = new Rig(NetworkReachability.ReachableViaLocalAreaNetwork);
        rig.Frames(120);
        Assert.Empty(rig.Switches);
        Rig.Set(NetworkReachability.ReachableViaCarrierDataNetwork);
        // 61 frames of 1/60 s come to about 1.017 s, just past the one second within which a
        // change must be reported.
        rig.Frames(61);
        Assert.Equal([NetWorkType.MobileSignals], rig.Switches);
        Assert.Equal("QzNetStatus=2", rig.Events);
        // Two more seconds in the same state must add nothing: a change is reported once, not at
        // each poll.
        rig.Frames(120);
        Assert.Single(rig.Switches);

        Rig.Set(NetworkReachability.NotReachable);
        rig.Frames(61);
        Assert.Equal([NetWorkType.MobileSignals, NetWorkType.Unavailable], rig.Switches);
        Assert.Equal("QzNetStatus=2,QzNetStatus=0", rig.Events);
        Assert.Equal((false, false, false), (QzNetStatus.IsNetAvailable, QzNetStatus.IsWifi, QzNetStatus.IsMobileSignals));
    }

    [Fact]
    public void Switching_the_poll_off_and_on_takes_the_current_state_as_the_reference()
    {
        using var rig = new Rig(NetworkReachability.ReachableViaLocalAreaNetwork);
        rig.Status.ListerSwitch = false;
        Rig.Set(NetworkReachability.ReachableViaCarrierDataNetwork);
        rig.Frames(120);
        rig.Status.ListerSwitch = true;
        // Two seconds pass after the poll is back on. Had it kept wifi as its reference, the
        // change made while it was off would show up here as a switch.
        rig.Frames(120);
        Assert.Empty(rig.Switches);
        Assert.True(QzNetStatus.IsNetAvailable && QzNetStatus.IsMobileSignals && !QzNetStatus.IsWifi);
    }

    [Fact]
    public void With_time_scale_0_nothing_is_reported_until_it_rises()
    {
        using var rig = new Rig(NetworkReachability.ReachableViaLocalAreaNetwork);
        rig.Frames(2);
        Time.TimeScale = 0f;
        Rig.Set(NetworkReachability.ReachableViaCarrierDataNetwork);
        // The clock still advances by five seconds here, so only the time scale of 0 can hold the
        // report back.
        rig.Frames(300);
        Assert.Empty(rig.Switches);
        Time.TimeScale = 1f;
        rig.Frames(61);
        Assert.Equal([NetWorkType.MobileSignals], rig.Switches);
    }

    /// <summary>
    /// An address counts bare or as the host of a URL, with IPv6 in brackets there, but not in the
    /// path. "1" is refused although IPAddress.Parse would read it as 0.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/a?q=1", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("http://[::1]/x", true)]
    [InlineData("::1", true)]
    [InlineData("http://localhost/127.0.0.1", false)]
    [InlineData("1", false)]
    [InlineData("not a url", false)]
    public void IsIpAddress_tests_the_host_part(string text, bool expected) => Assert.Equal(expected, NetworkUtils.IsIpAddress(text));

    [Fact]
    public void GetIPFromDns_replaces_only_the_host_and_gives_the_input_back_on_failure()
    {
        using var scope = new HostScope();
        // "localhost" comes from the machine's hosts file: no network is asked.
        Assert.Equal("http://127.0.0.1:81/localhost/x?h=localhost", NetworkUtils.GetIPFromDns("http://localhost:81/localhost/x?h=localhost"));
        Assert.Equal("127.0.0.1", NetworkUtils.GetIPFromDns("localhost"));
        Assert.Equal("http://10.1.2.3/a", NetworkUtils.GetIPFromDns("http://10.1.2.3/a"));
        Assert.Empty(scope.Logs);

        // Resolve is static and shared with other tests, hence the restore in the finally block.
        var saved = NetworkUtils.Resolve;
        try
        {
            // A lookup that yields only an IPv6 address counts as a failure: the URL comes back
            // unchanged and a line is logged.
            NetworkUtils.Resolve = _ => [IPAddress.IPv6Loopback];
            Assert.Equal("http://v6only.test/a", NetworkUtils.GetIPFromDns("http://v6only.test/a"));
            NetworkUtils.Resolve = _ => throw new System.Net.Sockets.SocketException(11001);
            Assert.Equal("http://missing.test/a", NetworkUtils.GetIPFromDns("http://missing.test/a"));
        }
        finally
        {
            NetworkUtils.Resolve = saved;
        }
        Assert.Equal("", NetworkUtils.GetIPFromDns(""));
        Assert.Equal([
            "Error parsing host name: http://v6only.test/a, use hostName",
            "Exception Error parsing host name: http://missing.test/a, use hostName",
            "Error parsing host name IsNullOrEmpty",
        ], scope.Messages(LogKind.Log));
    }

    [Fact]
    public void GetLocalIP_answers_an_address_of_the_family()
    {
        var v4 = NetworkUtils.GetLocalIP(NetworkUtils.ADDRESSFAM.IPv4);
        Assert.NotNull(v4);
        // An empty string is accepted for a machine without an IPv4 address; the last argument
        // shows the value if the check fails.
        Assert.True(v4 == "" || IPAddress.Parse(v4).AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork, v4);
    }
}

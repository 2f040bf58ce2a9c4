using Pebblewing.Engine;
using Pebblewing.Engine.Net;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.Connectivity;

public sealed class ConnectivityTests
{
    private sealed class Reachability : INetworkReachability
    {
        public bool IsReachable { get; set; }
    }

    private static T Add<T>() where T : Behaviour, new() => new SceneObject(typeof(T).Name, Scenes.ActiveScene!).AddComponent<T>();

    [Fact]
    public void The_network_monitor_publishes_each_change_and_nothing_while_it_stays_the_same()
    {
        using var online = OnlineHarness.ForRequests();
        var heard = new List<bool>();
        OnNetworkConnectionChangedEvent.AddObserver(e => heard.Add(e.IsConnected));
        var network = new Reachability { IsReachable = false };
        var monitor = Add<NetworkAvailabilityManager>();
        monitor.Reachability = network;

        online.Game.Step(180);
        Assert.Empty(heard);
        network.IsReachable = true;
        online.Game.Step(61);
        Assert.Equal(new[] { true }, heard);
        online.Game.Step(180);
        network.IsReachable = false;
        online.Game.Step(61);

        Assert.Equal(new[] { true, false }, heard);
        Assert.False(monitor.IsConnected);
        Assert.Same(monitor, NetworkAvailabilityManager.Current);
    }

    [Fact]
    public void A_connected_device_hears_one_event_a_frame_after_the_monitor_is_enabled()
    {
        using var online = OnlineHarness.ForRequests();
        var heard = new List<bool>();
        OnNetworkConnectionChangedEvent.AddObserver(e => heard.Add(e.IsConnected));
        var monitor = Add<NetworkAvailabilityManager>();
        monitor.Reachability = new Reachability { IsReachable = true };

        online.Game.Step(3);

        Assert.Equal(new[] { true }, heard);
    }

    [Fact]
    public void The_platforms_first_answer_is_there_as_soon_as_its_reachability_is_made()
    {
        // The first answer is asked on a worker; a read straight away must still give the platform's answer,
        // not the unset one, so a connected device is heard a frame after the monitor starts, as before.
        var platform = System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
        for (var i = 0; i < 20; i++)
        {
            using var reachability = new PlatformReachability();
            Assert.Equal(platform, reachability.IsReachable);
        }
    }

    [Fact]
    public void Probing_publishes_the_first_state_then_only_changes_and_a_restart_publishes_the_first_state_again()
    {
        using var online = OnlineHarness.ForRequests();
        online.Server.Map("probe", _ => LoopbackReply.Text("up"));
        var heard = new List<(bool, string)>();
        OnServerConnectionChangedEvent.AddObserver(e => heard.Add((e.IsConnected, e.Url)));
        var probe = Add<ServerAvailabilityManager>();
        probe.Interval = 0.2f;
        // Generous: a probe that times out on a loaded machine publishes a change this test did not make.
        probe.TimeoutMilliseconds = 15_000;
        var url = "http://" + online.Server.RootUrl + "/probe";

        probe.CheckServerAvailability(url);
        Assert.True(online.StepUntil(() => heard.Count == 1));
        Assert.True(online.StepUntil(() => online.Server.RequestsTo("probe").Count >= 4));
        Assert.Equal(new[] { (true, url) }, heard);

        online.Server.Fault("probe", LoopbackFault.ServerErrorPage);
        var faulted = online.Server.RequestsTo("probe").Count;
        // Probes overlap and each is applied when it ends: on a loaded machine a probe answered just before the
        // fault can end after the first failure and say "up" once more. What must hold is that only changes are
        // published and that the failures have the last word.
        Assert.True(online.StepUntil(() => online.Server.RequestsTo("probe").Count >= faulted + 4 && !heard[^1].Item1));
        online.Game.Step(30);
        Assert.False(heard[^1].Item1);
        Assert.All(heard.Zip(heard.Skip(1)), pair => Assert.NotEqual(pair.First.Item1, pair.Second.Item1));
        Assert.All(heard, e => Assert.Equal(url, e.Item2));
        Assert.False(probe.IsDeadStart);

        var published = heard.Count;
        probe.StopCheckingServerAvailability();
        probe.CheckServerAvailability(url);
        Assert.True(online.StepUntil(() => heard.Count == published + 1));

        Assert.Equal((false, url), heard[^1]);
        Assert.All(online.Server.RequestsTo("probe"), r => Assert.Equal("HEAD", r.Method));
        Assert.True(probe.IsDeadStart);
    }

    [Fact]
    public void Probing_an_unreachable_server_publishes_false_once_and_marks_a_dead_start()
    {
        using var online = OnlineHarness.ForRequests();
        var closed = LoopbackGameServer.Start();
        var url = "http://" + closed.RootUrl + "/probe";
        closed.Dispose();
        var heard = new List<bool>();
        OnServerConnectionChangedEvent.AddObserver(e => heard.Add(e.IsConnected));
        var probe = Add<ServerAvailabilityManager>();
        probe.Interval = 0.1f;
        probe.TimeoutMilliseconds = 500;

        probe.CheckServerAvailability(url);
        Assert.True(online.StepUntil(() => heard.Count == 1));
        online.StepFor(TimeSpan.FromMilliseconds(700));

        Assert.Equal(new[] { false }, heard);
        Assert.True(probe.IsDeadStart);
        Assert.False(probe.IsConnected);
    }
}

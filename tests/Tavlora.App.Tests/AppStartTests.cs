/*
 * Checks that relay events reach a started device on its own main loop. Server and relay run in
 * this process on free ports, and AppStart builds the device on a FramePump that the test steps by
 * hand. A second client then joins the same room, sends a message and leaves, while the handlers
 * note where each event ran.
 */
using Tavlora.Core.Account;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Loop;
using Tavlora.Server;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>The application's own start path, headless on a frame pump, against in-process services on free ports.</summary>
[Collection(AppStartCollection.Name)]
public sealed class AppStartTests
{
    [Fact]
    public async Task The_relay_link_of_the_started_device_raises_its_events_on_the_device_loop()
    {
        var settings = new ServerSettings { HttpUrls = "http://127.0.0.1:0" };
        settings.Relay.Port = 0;
        await using var services = await ServerHost.StartAsync(settings);
        var port = services.Relay!.Port;
        using var pump = new FramePump();
        using var displays = new DisplaySystem(pump.Loop);
        var device = AppStart.Start(pump.Loop, displays, new AppServices(settings.Relay.Address, port, services.FunctionsAddress), new MemoryPrefsStore());
        var link = device.Core?.connection?.Tavnet ?? throw new InvalidOperationException("the start path built no relay link");

        var calls = new List<(string Event, bool OnLoop)>();
        // Called inside the handlers, so it captures the thread, the phase and the current loop at
        // the moment of the event; asked later, it would describe the test's own code.
        bool OnLoop() => pump.Loop.IsMainThread && pump.Loop.CurrentPhase != null && MainLoop.Current == pump.Loop;
        link.peerDisconnected += _ => calls.Add(("player left", OnLoop()));
        link.onRpcReceived += _ => calls.Add(("message", OnLoop()));

        var code = "T" + Guid.NewGuid().ToString("N")[..3].ToUpperInvariant();
        // The join starts on the loop and is not awaited here, since frames advance only while the
        // test steps the pump.
        var joined = pump.Run(() => link.ConnectRoom(code));
        pump.StepUntil(() => joined.IsCompleted, "the app's link to join");
        // Disposing the second client at the end of this block is what makes it leave, so its
        // message is awaited inside and its departure after.
        using (var other = new Manager(settings.Relay.Address, port))
        {
            await other.ConnectRoom(code);
            other.SendRpc([1, 2, 3]);
            pump.StepUntil(() => calls.Exists(c => c.Event == "message"), "the other device's message");
        }
        pump.StepUntil(() => calls.Exists(c => c.Event == "player left"), "the other device to leave");

        Assert.All(calls, c => Assert.True(c.OnLoop, c.Event + " ran off the device's loop"));
    }
}

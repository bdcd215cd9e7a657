using System.Collections;
using System.Net;
using System.Net.Sockets;
using LocalVenue.Operator;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Hosting;
using Vizovudive.UI;

namespace App.Tests.AppMenu;

/// <summary>The operator's HTTP peers on free ports, with the token settings the app reads from the same place.</summary>
public sealed class OperatorPeersFixture : IAsyncLifetime
{
    public OperatorPeers Peers { get; } = new(OperatorOptions.FromEnvironment());

    public Task InitializeAsync() => Peers.StartAsync();

    public Task DisposeAsync() => Peers.StopAsync();

    public string Mobile(string path) => Peers.Mobile.MobileBaseAddress + path;

    /// <summary>A session for the local player, opened directly in the seeded world.</summary>
    public (int Id, string Token) LocalSession()
    {
        lock (Peers.World.Sync)
            return (OperatorWorld.LocalPlayerId, Peers.World.OpenSession(OperatorWorld.LocalPlayerId));
    }

    /// <summary>An address on which nothing listens.</summary>
    public static string RefusedAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/mobileserver/mobile/version/check/1.0.0";
    }
}

/// <summary>Stands in for the session hub's header on the menu root.</summary>
internal sealed class TestSession : NodeComponent, IAuthorizationHeaderSource
{
    public string? Header;

    public string? GenerateAuthorizationHeader() => Header;
}

/// <summary>The component whose routines carry the requests, as a screen's would.</summary>
internal sealed class RequestCaller : NodeComponent
{
}

/// <summary>What a finished-request handler saw: who sent it and what the shared slot held at that moment.</summary>
internal sealed record Finished(string Name, SceneNode? Sender, string Slot);

/// <summary>Handles the finished notifications of the request tests; keeps only posts from its own stage.</summary>
internal sealed class ReplyCatcher : NodeComponent
{
    public readonly List<Finished> Seen = new();

    public void HttpTestReply(Notification n) => Keep(n);

    public void HttpTestOther(Notification n) => Keep(n);

    private void Keep(Notification n)
    {
        if (n.sender?.Stage != Stage)
            return;
        Seen.Add(new Finished(n.name, n.sender, Stage.FindComponent<HttpSubmitter>()!.GetReturnString));
    }
}

/// <summary>A headless stage with the menu root ("MenuStateHolder": request layer and session), a caller and a catcher.</summary>
internal sealed class RequestRig
{
    public const string Reply = "HttpTestReply";
    public const string Other = "HttpTestOther";

    public RequestRig(float timeoutSeconds = 10f)
    {
        Host = new HeadlessHost();
        Root = Host.Stage.CreateNode("MenuStateHolder");
        Submitter = Root.AddComponent<HttpSubmitter>();
        Submitter.m_fRequestTimeoutSeconds = timeoutSeconds;
        Session = Root.AddComponent<TestSession>();
        Caller = Host.Stage.CreateNode("Caller").AddComponent<RequestCaller>();
        var catcherNode = Host.Stage.CreateNode("Catcher");
        Catcher = catcherNode.AddComponent<ReplyCatcher>();
        NotificationCenter.DefaultCenter.AddObserver(catcherNode, Reply);
        NotificationCenter.DefaultCenter.AddObserver(catcherNode, Other);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public SceneNode Root { get; }
    public HttpSubmitter Submitter { get; }
    public TestSession Session { get; }
    public RequestCaller Caller { get; }
    public ReplyCatcher Catcher { get; }

    /// <summary>Runs the request on the caller and steps frames until its notification has arrived (10 s at most).</summary>
    public Finished Run(IEnumerator request, string name = Reply)
    {
        var before = Catcher.Seen.Count(f => f.Name == name);
        Caller.StartRoutine(request);
        Assert.True(Host.StepUntil(() => Catcher.Seen.Count(f => f.Name == name) > before, TimeSpan.FromSeconds(30)),
            $"no {name} was posted");
        return Catcher.Seen.Last(f => f.Name == name);
    }
}

/// <summary>Collects the engine log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = new();

    public LogCapture() => EngineLog.MessageLogged += OnLogged;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }

    private void OnLogged(LogEntry e)
    {
        lock (_lines)
            _lines.Add(e.Message + (e.StackTrace ?? ""));
    }

    public void Dispose() => EngineLog.MessageLogged -= OnLogged;
}

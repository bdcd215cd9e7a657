using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace LocalVenue.Router;

/// <summary>
/// A small router client for LocalVenue's own peers (the venue game server): one connection, registrations,
/// name resolution and frames, written with the router's codec. Data and event frames arrive on
/// <see cref="FrameReceived"/>, on the reader; server pings are answered by the client itself.
/// </summary>
public sealed class RouterClient : IDisposable
{
    private readonly object _writeLock = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource<ControlBody>> _registrations = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource<ControlBody>> _resolutions = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _closing = new();
    private readonly TaskCompletionSource<ClientTypeTable> _types = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Socket? _socket;
    private Stream? _stream;
    private int _closed;

    /// <summary>
    /// A data or event frame for one of this client's ids, raised on the reader: a handler must not wait there
    /// for a router answer (<see cref="Register"/>, <see cref="Resolve"/>), which that same reader reads. A
    /// handler that throws loses only its frame.
    /// </summary>
    public event Action<RouterFrame>? FrameReceived;

    /// <summary>The failure of a <see cref="FrameReceived"/> handler, with the frame it dropped.</summary>
    public event Action<RouterFrame, Exception>? HandlerFailed;

    /// <summary>The link ended, by either side.</summary>
    public event Action? Closed;

    /// <summary>Longest wait for a router answer.</summary>
    public TimeSpan AnswerTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public bool IsConnected => _stream is not null && Volatile.Read(ref _closed) == 0;

    /// <summary>The router's type table, once its answer to the request sent on connect has come.</summary>
    public ClientTypeTable Types => _types.Task.IsCompletedSuccessfully ? _types.Task.Result : ClientTypeTable.Standard;

    /// <summary>
    /// Connects and asks for the type table. With TLS, the router's certificate is checked against
    /// <paramref name="host"/>; <paramref name="trustedRoots"/> replaces the system's roots when given.
    /// </summary>
    public void Connect(string host, int port, bool secure = false, X509Certificate2Collection? trustedRoots = null)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            using var timeout = new CancellationTokenSource(AnswerTimeout);
            socket.ConnectAsync(host, port, timeout.Token).AsTask().GetAwaiter().GetResult();
            Stream stream = new NetworkStream(socket, ownsSocket: true);
            if (secure)
            {
                var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                var options = new SslClientAuthenticationOptions { TargetHost = host };
                if (trustedRoots is { Count: > 0 })
                {
                    options.CertificateChainPolicy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust };
                    options.CertificateChainPolicy.CustomTrustStore.AddRange(trustedRoots);
                }
                tls.AuthenticateAsClientAsync(options, timeout.Token).GetAwaiter().GetResult();
                stream = tls;
            }
            _socket = socket;
            _stream = stream;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        _ = Task.Run(ReadLoopAsync);
        SendControl(0, new ControlBody("ClientTypeMapRequest"));
        _types.Task.Wait(AnswerTimeout);
    }

    /// <summary>Registers a name and gives the id the router assigned; a refusal throws with the router's status.</summary>
    public int Register(string name, string clientType, string groupType = "Single", string? username = null, string? password = null)
    {
        var messageId = Guid.NewGuid().ToString("D");
        var answer = new TaskCompletionSource<ControlBody>(TaskCreationOptions.RunContinuationsAsynchronously);
        _registrations[messageId] = answer;
        SendControl(0, new ControlBody("RegisterClient")
        {
            { "ClientName", name }, { "ClientType", clientType }, { "GroupType", groupType },
            { "Username", username }, { "Password", password }, { "Message.Id", messageId },
        });
        var body = Await(answer, () => _registrations.TryRemove(messageId, out _), "registration of " + name);
        if (body["Status"] != "Success")
            throw new InvalidOperationException($"The router refused {name}: {body["Status"]}");
        return int.Parse(body["ClientId"]!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    /// <summary>Gives up a registration; the router answers with "DeregisterClient".</summary>
    public void Deregister(int clientId, string clientType = "Unknown") =>
        SendControl(0, new ControlBody("DeregisterClient") { { "ClientId", clientId } }, clientId, Types.IdOf(clientType));

    /// <summary>The client id of a name, or null when the router knows none.</summary>
    public int? Resolve(string name, int requestingId)
    {
        var answer = _resolutions.GetOrAdd(name, _ => new TaskCompletionSource<ControlBody>(TaskCreationOptions.RunContinuationsAsynchronously));
        SendControl(0, new ControlBody("ResolveNames") { { "Name", name } }, requestingId);
        var body = Await(answer, () => _resolutions.TryRemove(name, out _), "resolution of " + name);
        return body["Status"] == "Success"
            ? int.Parse(body["ClientId"]!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)
            : null;
    }

    public void Subscribe(int clientId, string clientType) =>
        SendControl(0, new ControlBody("Subscribe") { { "ClientType", clientType } }, clientId, Types.IdOf(clientType));

    /// <summary>Sends a data frame (or, with <see cref="FrameFlags.Event"/>, an event) from one of this client's ids.</summary>
    public void Send(int dest, int source, string clientType, byte[] body, short flags = FrameFlags.None) =>
        Send(new RouterFrame { Dest = dest, Source = source, ClientTypeId = Types.IdOf(clientType), Flags = flags, Body = body });

    public void Send(RouterFrame frame)
    {
        var stream = _stream;
        if (stream is null || !IsConnected)
            throw new InvalidOperationException("Not connected.");
        var bytes = frame.Encode();
        try
        {
            lock (_writeLock)
                stream.Write(bytes);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            Close();
            throw new IOException("The router link is gone.", e);
        }
    }

    public void Dispose() => Close();

    private void SendControl(int dest, ControlBody body, int source = 0, byte clientTypeId = 0) =>
        Send(RouterFrame.Control(dest, body, clientTypeId) with { Source = source });

    private ControlBody Await(TaskCompletionSource<ControlBody> answer, Action forget, string what)
    {
        try
        {
            if (!answer.Task.Wait(AnswerTimeout))
                throw new TimeoutException("The router did not answer the " + what + ".");
            return answer.Task.Result;
        }
        catch (AggregateException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
        finally
        {
            forget();
        }
    }

    private async Task ReadLoopAsync()
    {
        try
        {
            while (_stream is { } stream)
            {
                var next = await FrameCodec.ReadAsync(stream, _closing.Token).ConfigureAwait(false);
                if (next is null)
                    break;
                var frame = next.Value.Frame;
                if (frame.Version != 1)
                    continue;
                if (!frame.IsControl)
                {
                    Deliver(frame);
                    continue;
                }
                if (ControlBody.TryParse(frame.Body, out var body))
                    OnControl(body);
            }
        }
        catch (Exception)
        {
            // The link is gone; Close tells whoever waits.
        }
        finally
        {
            Close();
        }
    }

    private void Deliver(RouterFrame frame)
    {
        try
        {
            FrameReceived?.Invoke(frame);
        }
        catch (Exception e)
        {
            HandlerFailed?.Invoke(frame, e);
        }
    }

    private void OnControl(ControlBody body)
    {
        switch (body.Command)
        {
            case "ClientTypeMapResponse":
                var entries = (body["Types"] ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries)
                    .Select(e => e.Split('='))
                    .Where(p => p.Length == 2 && byte.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    .Select(p => (p[0], byte.Parse(p[1], CultureInfo.InvariantCulture)));
                _types.TrySetResult(new ClientTypeTable(entries));
                break;
            case "RegisterClient":
                if (body["Message.Id"] is { } id && _registrations.TryGetValue(id, out var registration))
                    registration.TrySetResult(body);
                break;
            case "ResolveNames":
                if (body["Name"] is { } name && _resolutions.TryGetValue(name, out var resolution))
                    resolution.TrySetResult(body);
                break;
            case "ServerPing":
                SendControl(0, new ControlBody("ServerPingResponse") { { "MessageId", body["MessageId"] } });
                break;
        }
    }

    private void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        _closing.Cancel();
        var gone = new IOException("The router link is gone.");
        foreach (var pending in _registrations.Values.Concat(_resolutions.Values))
            pending.TrySetException(gone);
        _types.TrySetException(gone);
        try
        {
            _stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
        _socket?.Dispose();
        Closed?.Invoke();
    }
}

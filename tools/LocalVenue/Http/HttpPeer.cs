/*
 * Serves HTTP on the loopback address and turns each request into a recorded, scripted or routed
 * answer. StartAsync builds a fresh web application, binds it and learns its port; from then on
 * HandleAsync reads the body, adds the request to the log, lets a fault script act, and otherwise
 * calls the matching route's handler and writes its response. Start and stop share one gate, so
 * they never overlap. StopAsync cancels a shared token that wakes hanging and streaming faults,
 * then drains the application, after which the peer can be started again.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace LocalVenue.Http;

/// <summary>
/// A small HTTP server on 127.0.0.1 (Kestrel): a route table of plain handlers, a record of every
/// request, and per-path fault scripts. Subclasses (or callers) add routes with <see cref="Map"/>;
/// routes may be added before or after start.
/// </summary>
public class HttpPeer : IPeer
{
    private readonly RouteTable _routes = new();
    private readonly int _requestedPort;
    /// <summary>
    /// Admits one start or stop at a time, guarding _app, _stopping and Port. It is not re-entrant:
    /// code holding it must not call StartAsync or StopAsync.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);
    private WebApplication? _app;
    /// <summary>
    /// Ends scripted hangs and filler streams when the peer stops. Each start makes a new source,
    /// because a cancelled one stays cancelled.
    /// </summary>
    private CancellationTokenSource _stopping = new();

    public HttpPeer(string name, int port = 0)
    {
        // Port 0 is allowed and lets the system pick a free port, which StartAsync reads back
        // after binding.
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port));
        Name = name;
        _requestedPort = port;
    }

    public string Name { get; }

    /// <summary>The requests received (the latest <see cref="RequestLog.Capacity"/>), in order, including faulted and unknown ones.</summary>
    public RequestLog Requests { get; } = new();

    public FaultScripts Faults { get; } = new();

    /// <summary>Receives one line per request (peer, method, path without query, status). Never a body, query or header.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Largest request body accepted; larger ones get 413.</summary>
    public int MaxBodyBytes { get; set; } = 1 << 20;

    /// <summary>How long <see cref="StopAsync"/> lets requests in flight finish.</summary>
    public TimeSpan StopGrace { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The bound port; 0 before start.</summary>
    public int Port { get; private set; }

    public bool IsRunning => _app is not null;

    /// <summary>"http://127.0.0.1:PORT/" once started.</summary>
    public Uri BaseAddress => Port == 0
        ? throw new InvalidOperationException(Name + " is not started")
        : new Uri($"http://127.0.0.1:{Port}/");

    public HttpPeer Map(string method, string template, PeerHandler handler)
    {
        _routes.Add(method, template, handler);
        return this;
    }

    /// <summary>
    /// Wraps a synchronous handler. The call happens inside the lambda, so an exception it throws
    /// still reaches the try block in HandleAsync and becomes a 500.
    /// </summary>
    public HttpPeer Map(string method, string template, Func<PeerRequest, PeerResponse> handler) =>
        Map(method, template, r => Task.FromResult(handler(r)));

    public virtual string Describe() => $"{Name,-10} {(Port == 0 ? "(stopped)" : BaseAddress.ToString())}";

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // A second start while running does nothing; the finally block still releases the
            // gate.
            if (_app is not null) return;
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
            builder.WebHost.UseKestrelCore();
            builder.WebHost.ConfigureKestrel(o =>
            {
                o.AddServerHeader = false;
                o.Listen(IPAddress.Loopback, _requestedPort);
                // One byte above the peer's own limit, so a body just over it reaches the checks
                // in ReadBodyAsync: with 1,048,576 allowed, Kestrel passes 1,048,577 and
                // ReadBodyAsync refuses it. Kestrel gets this value at start, whereas
                // ReadBodyAsync reads MaxBodyBytes anew for each request. The long constant keeps
                // the sum from overflowing.
                o.Limits.MaxRequestBodySize = MaxBodyBytes + 1L;
            });
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = StopGrace);
            var app = builder.Build();
            _stopping = new CancellationTokenSource();
            // This overload only registers the final request handler and returns; serving begins
            // with the StartAsync call below.
            app.Run(HandleAsync);
            try
            {
                await app.StartAsync(cancellationToken).ConfigureAwait(false);
            }
            catch
            {
                // A failed bind leaves _app null, so the peer still counts as stopped and a later
                // start can try again.
                await app.DisposeAsync().ConfigureAwait(false);
                throw;
            }
            // Only after the start does the address list carry the real port when 0 was requested.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            Port = new Uri(address).Port;
            // Set last, so IsRunning turns true only once Port is known.
            _app = app;
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task StopAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var app = _app;
            // Cleared before draining: IsRunning is false at once, and a repeated stop finds null
            // and returns.
            _app = null;
            if (app is null) return;
            // Must come before the application stops. Otherwise a request in a 60-second scripted
            // hang would use up the whole grace period instead of ending now.
            _stopping.Cancel();
            using (var grace = new CancellationTokenSource(StopGrace))
            {
                try
                {
                    await app.StopAsync(grace.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // Requests still open after the grace period are cut off.
                }
            }
            await app.DisposeAsync().ConfigureAwait(false);
            // Reset only after the drain, so BaseAddress still works for handlers that are
            // finishing.
            Port = 0;
        }
        finally
        {
            _gate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        GC.SuppressFinalize(this);
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        var path = PathNormal.Normalize(ctx.Request.Path.HasValue ? ctx.Request.Path.Value! : "/");
        var method = ctx.Request.Method;
        string body;
        try
        {
            body = await ReadBodyAsync(ctx).ConfigureAwait(false);
        }
        catch (BodyTooLargeException)
        {
            // An oversized request is logged with an empty body and answered before Faults.Take,
            // so it does not use up a counted fault.
            Requests.Add(method, path, ctx.Request.QueryString.Value ?? "", HeadersOf(ctx.Request), "");
            await WriteAsync(ctx, PeerResponse.Text("request body too large", 413)).ConfigureAwait(false);
            Note(method, path, 413);
            return;
        }
        catch (Exception e) when (e is IOException or BadHttpRequestException or OperationCanceledException)
        {
            // Such a request leaves no record, no log line and no fault taken.
            return; // the client went away while sending
        }

        // Recorded before the fault step, so requests that are dropped or cut short still show up
        // in the log.
        var recorded = Requests.Add(method, path, ctx.Request.QueryString.Value ?? "", HeadersOf(ctx.Request), body);

        var fault = Faults.Take(path);
        // A false result means the request goes on to its normal route, as after a hang that is
        // set to answer; the fault has been counted down all the same.
        if (fault is not null && await ApplyFaultAsync(ctx, fault, method, path).ConfigureAwait(false)) return;

        var handler = _routes.Find(method, path, out var values, out var pathKnown);
        PeerResponse response;
        if (handler is null)
        {
            response = PeerResponse.Text(pathKnown ? "method not allowed" : "not found", pathKnown ? 405 : 404);
        }
        else
        {
            // For "?a=1&a=2" the handler sees "1".
            var query = ctx.Request.Query.ToDictionary(q => q.Key, q => q.Value.FirstOrDefault() ?? "", StringComparer.Ordinal);
            try
            {
                response = await handler(new PeerRequest(recorded, query, values)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Logs only the exception's type, since its message could quote request data that
                // the log must not hold.
                Log?.Invoke($"{Name} {method} {path} handler failed: {e.GetType().Name}");
                response = PeerResponse.Text("internal error", 500);
            }
        }
        await WriteAsync(ctx, response).ConfigureAwait(false);
        Note(method, path, response.StatusCode);
    }

    /// <summary>Runs a fault; true when the request is finished with it.</summary>
    private async Task<bool> ApplyFaultAsync(HttpContext ctx, Fault fault, string method, string path)
    {
        switch (fault.Kind)
        {
            case FaultKind.Status:
                await WriteAsync(ctx, PeerResponse.Text(fault.Body ?? "", fault.StatusCode)).ConfigureAwait(false);
                Note(method, path, fault.StatusCode, "scripted");
                return true;
            case FaultKind.Garbage:
                await WriteAsync(ctx, new PeerResponse(200, "application/json; charset=utf-8", fault.Body ?? "")).ConfigureAwait(false);
                Note(method, path, 200, "scripted garbage");
                return true;
            case FaultKind.TruncatedBody:
            {
                var part = Encoding.UTF8.GetBytes("{\"result\": 0, \"trunc");
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentType = "application/json; charset=utf-8";
                // Promises 4,096 bytes more than the 20 in the fragment, so a client that trusts
                // the length keeps waiting until the abort.
                ctx.Response.ContentLength = part.Length + 4096;
                try
                {
                    await ctx.Response.Body.WriteAsync(part).ConfigureAwait(false);
                    // Pushes the headers and fragment out first; an abort straight after the write
                    // could discard them unsent.
                    await ctx.Response.Body.FlushAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException)
                {
                }
                ctx.Abort();
                Note(method, path, 200, "scripted truncated body");
                return true;
            }
            case FaultKind.LargeBody:
            case FaultKind.EndlessBody:
            {
                var endless = fault.Kind == FaultKind.EndlessBody;
                var sent = await StreamFillerAsync(ctx, endless ? null : fault.Size, fault.Chunked).ConfigureAwait(false);
                Note(method, path, 200, $"scripted {(endless ? "endless" : "large")} body, {sent} bytes sent");
                return true;
            }
            case FaultKind.Drop:
                ctx.Abort();
                // Status 0 in the log stands for a request that got no complete answer.
                Note(method, path, 0, "scripted drop");
                return true;
            case FaultKind.Hang:
            {
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token);
                try
                {
                    await Task.Delay(fault.HangFor, linked.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                }
                // Answers only if the full delay ran out; when the client left or the peer is
                // stopping, the connection is aborted instead.
                if (fault.AnswerAfterHang && !linked.IsCancellationRequested) return false;
                ctx.Abort();
                Note(method, path, 0, "scripted hang");
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>Writes filler until <paramref name="size"/> bytes are out (none: until the client or the peer stops); answers how many went.</summary>
    private async Task<long> StreamFillerAsync(HttpContext ctx, long? size, bool chunked)
    {
        // Each line is 44 ASCII bytes, so a chunk is 70,400 bytes. A size of 100,000 goes out as
        // 70,400 and then 29,600 bytes, and the last line may be cut anywhere.
        var chunk = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("{\"result\": 0, \"filler\": \"0123456789abcdef\"}\n", 1600)));
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // With no declared length, Kestrel sends an HTTP/1.1 body chunked; an endless body has no
        // size to declare.
        if (!chunked && size is { } declared) ctx.Response.ContentLength = declared;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token);
        long sent = 0;
        try
        {
            while (size is null || sent < size)
            {
                var n = size is { } total ? (int)Math.Min(chunk.Length, total - sent) : chunk.Length;
                await ctx.Response.Body.WriteAsync(chunk.AsMemory(0, n), linked.Token).ConfigureAwait(false);
                // Counts a chunk only after its write completes, so an interrupted write is
                // missing from the total.
                sent += n;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException)
        {
            // The client gave up on the body, or the peer stops.
            ctx.Abort();
        }
        return sent;
    }

    private void Note(string method, string path, int status, string? what = null) =>
        Log?.Invoke(what is null ? $"{Name} {method} {path} -> {status}" : $"{Name} {method} {path} -> {status} ({what})");

    private static IReadOnlyDictionary<string, string> HeadersOf(HttpRequest request)
    {
        // Header names match in any case; repeated values of one header are joined with commas.
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in request.Headers) d[h.Key] = h.Value.ToString();
        return d;
    }

    private sealed class BodyTooLargeException : Exception;

    private async Task<string> ReadBodyAsync(HttpContext ctx)
    {
        // Refuses on the declared length before reading anything. Chunked requests declare none
        // and are caught by the running check in the loop.
        if (ctx.Request.ContentLength is long n && n > MaxBodyBytes) throw new BodyTooLargeException();
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        while (true)
        {
            int read;
            try
            {
                read = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted).ConfigureAwait(false);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                // Kestrel's own limit can strike first, for example when MaxBodyBytes was raised
                // after the start; both cases end in the same 413.
                throw new BodyTooLargeException();
            }
            if (read == 0) break;
            buffer.Write(chunk, 0, read);
            // Checked after each read, so the buffer exceeds the limit by at most one 8,192-byte
            // chunk. A body of exactly MaxBodyBytes passes.
            if (buffer.Length > MaxBodyBytes) throw new BodyTooLargeException();
        }
        // GetBuffer avoids a copy but returns the whole backing array, so the length must be
        // passed to leave out unused bytes.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Swallows the errors of a client that has gone, so the caller still logs the intended status.
    /// </summary>
    private static async Task WriteAsync(HttpContext ctx, PeerResponse response)
    {
        try
        {
            ctx.Response.StatusCode = response.StatusCode;
            ctx.Response.ContentType = response.ContentType;
            // Applied after the content type, so a Content-Type among these headers replaces it;
            // the length set below wins over one given here.
            foreach (var (k, v) in response.Headers) ctx.Response.Headers[k] = v;
            var bytes = Encoding.UTF8.GetBytes(response.Body);
            // Counts encoded bytes, not characters: "é" is one character but two bytes.
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
        }
    }
}

using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using LocalVenue.Operator;

namespace LocalVenue.Tests;

/// <summary>The operator peers on free ports with a fixed clock, shared by one test class.</summary>
public sealed class OperatorFixture : IAsyncLifetime
{
    public static readonly DateTimeOffset Now = new(2026, 12, 29, 15, 25, 0, TimeSpan.Zero);

    public OperatorPeers Peers { get; } = new(new OperatorOptions { Clock = () => Now });

    public HttpClient Client { get; } = new() { Timeout = TimeSpan.FromSeconds(10) };

    public Task InitializeAsync() => Peers.StartAsync();

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Peers.StopAsync();
    }

    public string Mobile(string path) => Peers.Mobile.MobileBaseAddress + path;

    public async Task<JsonObject> PostJson(string url, object body, AuthenticationHeaderValue? auth = null)
    {
        var (status, json) = await Send(HttpMethod.Post, url, body, auth);
        Assert.True(status == 200, $"{url} answered {status}");
        return json!;
    }

    public async Task<JsonObject> GetJson(string url, AuthenticationHeaderValue? auth = null)
    {
        var (status, json) = await Send(HttpMethod.Get, url, null, auth);
        Assert.True(status == 200, $"{url} answered {status}");
        return json!;
    }

    public async Task<(int Status, JsonObject? Json)> Send(HttpMethod method, string url, object? body, AuthenticationHeaderValue? auth = null)
    {
        using var request = new HttpRequestMessage(method, url);
        if (body is not null)
        {
            var text = body as string ?? System.Text.Json.JsonSerializer.Serialize(body);
            request.Content = new StringContent(text, Encoding.UTF8, "application/json");
        }
        request.Headers.Authorization = auth;
        using var response = await Client.SendAsync(request);
        var reply = await response.Content.ReadAsStringAsync();
        JsonObject? json = null;
        try
        {
            json = JsonNode.Parse(reply) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
        }
        return ((int)response.StatusCode, json);
    }

    /// <summary>Signs an account in over the wire; its player id and session token.</summary>
    public async Task<(int Id, string Token)> Login(string user, string password)
    {
        var reply = await PostJson(Mobile("user/login"), new Dictionary<string, object> { ["id"] = user, ["password"] = password, ["app"] = "Zevra" });
        Assert.Equal(0, (int)reply["result"]!);
        return ((int)reply["playerId"]!, (string)reply["authentication"]!);
    }

    public static AuthenticationHeaderValue PlayerHeader(int id, string token) =>
        new("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes($"mobilePlayer_{id}:{token}")));
}

/// <summary>Builds app tokens the way the app does, independently of the server's check.</summary>
public static class AppTokens
{
    public static string Build(DateTimeOffset utc, string salt = OperatorOptions.DevelopmentSalt, string text = OperatorOptions.DevelopmentText)
    {
        var time = Encoding.UTF8.GetBytes(utc.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(salt).Concat(Encoding.UTF8.GetBytes(text)).Concat(time).ToArray());
        return Convert.ToBase64String(digest.Concat(time).ToArray());
    }
}

using QueltServices.Models;

namespace QueltServices.Tests;

public class ServerConfigTests
{
    [Theory]
    [InlineData(7, "token", true)]
    [InlineData(7, "", true)] // an empty token still counts as one: the server judges it
    [InlineData(7, null, false)]
    public void Credentials_need_a_player_id_and_a_present_token(int playerId, string? token, bool expected)
    {
        var config = new ServerConfig();
        config.SetAuthentication(playerId, token);

        Assert.Equal(expected, config.HasAuthenticationCredentials());
        Assert.Equal(playerId, config.GetPlayerId());
        Assert.Equal(token, config.GetAuthentication());
    }

    [Fact]
    public void A_fresh_or_cleared_config_has_no_credentials()
    {
        var config = new ServerConfig();
        Assert.False(config.HasAuthenticationCredentials());
        Assert.Null(config.GetPlayerId());

        config.SetAuthentication(7, "token");
        config.ClearAuthentication();

        Assert.False(config.HasAuthenticationCredentials());
        Assert.Null(config.GetPlayerId());
        Assert.Null(config.GetAuthentication());
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000/mobileserver/mobile/", "http://127.0.0.1:5000/mobileserver/mobile/")]
    [InlineData("", "")]
    [InlineData(null, ServerConfig.API_URL_BASE)]
    public void Base_address_is_stored_unchanged_and_absent_restores_the_default(string? url, string expected)
    {
        var config = new ServerConfig();
        config.SetBaseURL("https://other.example/mobileserver/mobile/");
        config.SetBaseURL(url);
        Assert.Equal(expected, config.GetBaseUrl());
    }

    [Fact]
    public void Defaults_are_the_https_base_address_and_live_mode()
    {
        var config = new ServerConfig();
        Assert.Equal(ServerConfig.API_URL_BASE, config.GetBaseUrl());
        Assert.StartsWith("https://", ServerConfig.API_URL_BASE);
        Assert.EndsWith("/mobileserver/mobile/", ServerConfig.API_URL_BASE);
        Assert.False(config.IsTesting());

        config.SetTesting(true);
        Assert.True(config.IsTesting());
    }

    [Fact]
    public void Instance_is_one_object_for_the_process()
    {
        Assert.Same(ServerConfig.Instance, ServerConfig.Instance);
    }
}

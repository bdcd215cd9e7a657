using System.Security.Cryptography;
using System.Text;
using Vizovudive.AppMenu;

namespace App.Tests.Records;

public class AppTokenTests
{
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private sealed class BrokenClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => throw new InvalidOperationException("clock down");
    }

    private static readonly DateTimeOffset At = new(2026, 3, 29, 1, 2, 3, 4, TimeSpan.Zero);

    private static string Token(DateTimeOffset at, AppTokenSettings? settings = null) =>
        MobileServerAuthenticationProviderImpl.generateAuthenticationstring(new FixedClock(at), settings ?? AppTokenSettings.Development);

    [Fact]
    public void The_token_is_76_characters_of_digest_and_UTC_time_text()
    {
        // Taken at a local time two hours ahead: the token must still carry UTC.
        var token = Token(new DateTimeOffset(2026, 3, 29, 3, 2, 3, 4, TimeSpan.FromHours(2)));
        Assert.Equal(76, token.Length);
        Assert.EndsWith("==", token);
        var bytes = Convert.FromBase64String(token);
        Assert.Equal(55, bytes.Length);
        Assert.Equal("2026-03-29 01:02:03.004", Encoding.ASCII.GetString(bytes, 32, 23));
    }

    [Fact]
    public void A_peer_recomputes_the_token_from_its_time_text()
    {
        // Computed by an independent implementation from the development salt and fixed text.
        Assert.Equal("g1HwMIevmMu+Ac8oDh4WKLhKNrfxT5/e2wlI2ziQAzwyMDI2LTAzLTI5IDAxOjAyOjAzLjAwNA==", Token(At));

        var bytes = Convert.FromBase64String(Token(At.AddDays(40).AddMilliseconds(517)));
        var time = bytes[32..];
        var input = Encoding.UTF8.GetBytes(AppTokenSettings.DevelopmentSalt + AppTokenSettings.DevelopmentFixedText).Concat(time).ToArray();
        Assert.Equal(SHA256.HashData(input), bytes[..32]);
    }

    [Fact]
    public void Tokens_are_equal_within_one_millisecond_and_differ_in_both_parts_across_one()
    {
        var clock = new FixedClock(At.AddTicks(1234));
        var settings = AppTokenSettings.Development;
        var first = MobileServerAuthenticationProviderImpl.generateAuthenticationstring(clock, settings);
        clock.Now = At.AddTicks(9999);
        Assert.Equal(first, MobileServerAuthenticationProviderImpl.generateAuthenticationstring(clock, settings));

        clock.Now = At.AddMilliseconds(1);
        var next = Convert.FromBase64String(MobileServerAuthenticationProviderImpl.generateAuthenticationstring(clock, settings));
        var before = Convert.FromBase64String(first);
        Assert.NotEqual(before[..32], next[..32]);
        Assert.NotEqual(before[32..], next[32..]);
    }

    [Fact]
    public void Other_settings_give_another_digest_for_the_same_time()
    {
        var other = new AppTokenSettings(new string('s', 30), new string('t', 26));
        var a = Convert.FromBase64String(Token(At));
        var b = Convert.FromBase64String(Token(At, other));
        Assert.NotEqual(a[..32], b[..32]);
        Assert.Equal(a[32..], b[32..]);
    }

    [Fact]
    public void A_failure_while_building_gives_the_empty_token()
    {
        Assert.Equal("", MobileServerAuthenticationProviderImpl.generateAuthenticationstring(new BrokenClock(), AppTokenSettings.Development));
    }

    [Fact]
    public void The_salty_hash_is_the_digest_step_for_any_plain_text()
    {
        var time = MobileServerAuthenticationProviderImpl.GetBytes("2026-03-29 01:02:03.004");
        var hash = MobileServerAuthenticationProviderImpl.getSaltyHash(AppTokenSettings.Development, AppTokenSettings.DevelopmentFixedText, time);
        Assert.Equal(Token(At), hash);
        Assert.Throws<ArgumentNullException>(() =>
            MobileServerAuthenticationProviderImpl.getSaltyHash(AppTokenSettings.Development, "x", null!));
    }

    // Settings: unset values fall back to the development defaults; a wrong value is refused without being echoed.
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("", "", true)]
    [InlineData("short-salt", null, false)]
    [InlineData(null, "fixed-text-that-is-far-too-long", false)]
    [InlineData("salt-with-a-non-ascii-char-é!!", null, false)]
    [InlineData("012345678901234567890123456789", "abcdefghijklmnopqrstuvwxyz", true)]
    public void Settings_come_from_given_values_or_the_defaults(string? salt, string? text, bool valid)
    {
        if (!valid)
        {
            var e = Assert.Throws<ArgumentException>(() => AppTokenSettings.FromValues(salt, text));
            if (!string.IsNullOrEmpty(salt))
                Assert.DoesNotContain(salt, e.Message);
            if (!string.IsNullOrEmpty(text))
                Assert.DoesNotContain(text, e.Message);
            return;
        }
        var settings = AppTokenSettings.FromValues(salt, text);
        Assert.Equal(Encoding.ASCII.GetBytes(string.IsNullOrEmpty(salt) ? AppTokenSettings.DevelopmentSalt : salt), settings.StaticSaltBytes());
        Assert.Equal(Encoding.ASCII.GetBytes(string.IsNullOrEmpty(text) ? AppTokenSettings.DevelopmentFixedText : text), settings.FixedTextBytes());
        Assert.DoesNotContain(AppTokenSettings.DevelopmentSalt, settings.ToString());
        Assert.Equal(30, settings.StaticSaltBytes().Length);
        Assert.Equal(26, settings.FixedTextBytes().Length);
    }

    // The Basic header carries "mobilePlayer_{id}:{session token}", also when the token is empty.
    [Theory]
    [InlineData(1017, "abc123", "mobilePlayer_1017:abc123")]
    [InlineData(7, "", "mobilePlayer_7:")]
    [InlineData(7, null, "mobilePlayer_7:")]
    [InlineData(-1, "t:with:colons", "mobilePlayer_-1:t:with:colons")]
    [InlineData(42, "jeton-é", "mobilePlayer_42:jeton-é")]
    public void The_player_header(int id, string? sessionToken, string expected)
    {
        var header = PlayerAuthorizationHeader.Build(id, sessionToken);
        Assert.StartsWith("Basic ", header);
        Assert.Equal(expected, Encoding.UTF8.GetString(Convert.FromBase64String(header["Basic ".Length..])));
    }
}

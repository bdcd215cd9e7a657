using System.Globalization;
using System.Text;

namespace LocalVenue.Game;

/// <summary>
/// The phone's copy of a server timeline, as the stored settings the app reads in place of its built-in texts:
/// the state names in order ("ControllerGameProperties") and one "name:seconds" line per distinct name
/// ("ControllerGameplayTimings", and the same for servers above version 5). Each question-number entry gets its own
/// numbered name, so every other state must last the same in all its entries.
/// </summary>
public sealed record PhoneTimings(string Properties, string Timings)
{
    public const string PropertiesSetting = "ControllerGameProperties";
    public const string TimingsSetting = "ControllerGameplayTimings";
    public const string TimingsV61Setting = "ControllerGameplayTimingsV6.1";

    /// <summary>
    /// The phone waits in its end-of-game state for the next game's start; it lasts this much longer than the
    /// server's, so the phone never runs into the next game on its own clock.
    /// </summary>
    public const double EndOfGameMargin = 60;

    /// <summary>The phone's texts for <paramref name="timings"/>; throws when a state other than the question number changes length.</summary>
    public static PhoneTimings From(GameTimings timings)
    {
        var names = new StringBuilder();
        var lines = new StringBuilder();
        var seconds = new Dictionary<string, double>(StringComparer.Ordinal);
        int question = 0;
        foreach (var entry in timings.Entries)
        {
            string name = entry.State;
            double length = entry.State == "StateEndOfGame" ? entry.Seconds + EndOfGameMargin : entry.Seconds;
            if (name == "StateQuestionNumber")
                name += (++question).ToString(CultureInfo.InvariantCulture);
            names.Append(name).Append('\n');
            if (seconds.TryGetValue(name, out var known))
            {
                if (known != length)
                    throw new InvalidOperationException($"The phone cannot play \"{name}\" with two lengths ({known} s and {length} s).");
                continue;
            }
            seconds[name] = length;
            lines.Append(name).Append(':').Append(length.ToString("0.###", CultureInfo.InvariantCulture)).Append('\n');
        }
        return new PhoneTimings(names.ToString(), lines.ToString());
    }

    /// <summary>The three stored settings.</summary>
    public IEnumerable<(string Key, string Value)> Settings()
    {
        yield return (PropertiesSetting, Properties);
        yield return (TimingsSetting, Timings);
        yield return (TimingsV61Setting, Timings);
    }
}

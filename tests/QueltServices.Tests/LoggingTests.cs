/*
 * Checks each form of Logging.WriteLine against two sinks at once: the lines on the standard
 * output and the entries handed to the engine log. Forms pairs one call with the expected content
 * of both, and CapturedWalletLog collects them and sets the logging switch for the test. Two
 * theories share these rows, one with the switch on and one with it off. Two further tests cover
 * what rows of text cannot show: object identity and switching in the middle of a run.
 */
using QueltServices.Models;

namespace QueltServices.Tests;

/// <summary>
/// The logging switch is static state. xUnit runs the tests of one collection one after another, so
/// a SetLogging call here cannot change what another test in this collection records.
/// </summary>
[Collection(WalletLogCollection.Name)]
public class LoggingTests
{
    /// <summary>
    /// Shared by several rows and by the identity test, so its content has to stay as it is.
    /// </summary>
    private static readonly char[] s_letters = "abcdef".ToCharArray();

    // Every form of WriteLine: what it shows on the standard output and what the engine log receives.
    public static TheoryData<string, Action, string[], string[]> Forms => new()
    {
        { "class, method, value", () => Logging.WriteLine("Wallet", "GetCards", 7), ["[Wallet GetCards] 7"], ["WalletGetCards7"] },
        { "class, method, absent value", () => Logging.WriteLine("Wallet", "GetCards", null), ["[Wallet GetCards] "], ["WalletGetCards"] },
        { "object", () => Logging.WriteLine((object)12.5), ["12.5"], ["12.5"] },
        { "absent object", () => Logging.WriteLine((object?)null), [""], ["<null>"] },
        { "text", () => Logging.WriteLine("Transaction Found"), ["Transaction Found"], ["Transaction Found"] },
        { "absent text", () => Logging.WriteLine((string?)null), [""], [""] },
        { "bool", () => Logging.WriteLine(true), ["True"], ["True"] },
        { "char", () => Logging.WriteLine('x'), ["x"], ["x"] },
        { "int", () => Logging.WriteLine(-5), ["-5"], ["-5"] },
        { "uint", () => Logging.WriteLine(4000000000u), ["4000000000"], ["4000000000"] },
        { "long", () => Logging.WriteLine(1L << 40), ["1099511627776"], ["1099511627776"] },
        { "ulong", () => Logging.WriteLine(ulong.MaxValue), ["18446744073709551615"], ["18446744073709551615"] },
        { "float", () => Logging.WriteLine(1.5f), ["1.5"], ["1.5"] },
        { "double", () => Logging.WriteLine(-0.25), ["-0.25"], ["-0.25"] },
        { "decimal", () => Logging.WriteLine(2.50m), ["2.50"], ["2.50"] },
        { "char array", () => Logging.WriteLine(s_letters), ["abcdef"], ["chars:abcdef"] },
        { "label with a value", () => Logging.WriteLine("POSTING MAKE PURCHASE ", (object)"http://127.0.0.1/transaction/v2/purchase"),
            ["POSTING MAKE PURCHASE "], ["POSTING MAKE PURCHASE http://127.0.0.1/transaction/v2/purchase"] },
        { "format, one object", () => Logging.WriteLine("country: {0}", (object)"UnitedStates"), ["country: UnitedStates"], ["country: {0}UnitedStates"] },
        { "format, two objects", () => Logging.WriteLine("{0}-{1}", 1, 2), ["1-2"], ["{0}-{1}12"] },
        { "format, three objects", () => Logging.WriteLine("{0}-{1}-{2}", 1, 2.5, true), ["1-2.5-True"], ["{0}-{1}-{2}12.5True"] },
        { "format, four objects", () => Logging.WriteLine("{3}{2}{1}{0}", 1, 2, 3, 4), ["4321"], ["{3}{2}{1}{0}1234"] },
        { "format, array of objects", () => Logging.WriteLine("{0}+{4}", new object[] { 1, 2, 3, 4, 5 }), ["1+5"], ["{0}+{4}System.Object[]"] },
        { "malformed format", () => Logging.WriteLine("{0} of {", (object)3), ["{0} of {"], ["{0} of {3"] },
        { "format with too few objects", () => Logging.WriteLine("{0} {1} {2} {3} {4}", 1, 2), ["{0} {1} {2} {3} {4}"], ["{0} {1} {2} {3} {4}12"] },
        { "buffer slice", () => Logging.WriteLine(s_letters, 1, 3), ["bcd"], ["chars:abcdef", "4"] },
        { "buffer slice past the end", () => Logging.WriteLine(s_letters, 4, 10), ["ef"], ["chars:abcdef", "14"] },
    };

    /// <summary>
    /// The sinks differ by form. With two objects the console shows 1-2, while the engine gets the
    /// raw format followed by the arguments, {0}-{1}12. A slice from 1 of length 3 prints bcd, but
    /// the engine gets the whole array and then 4, the sum of start and count; from 4 with count 10
    /// the output stops at ef and the engine still gets 14.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_form_writes_its_line_and_its_engine_entries(string form, Action write, string[] output, string[] engine)
    {
        _ = form;
        using var log = new CapturedWalletLog(enabled: true);
        // Has to return normally for bad formats too: a stray brace or too few objects prints the
        // format as it stands instead of throwing.
        write();
        // An absent text still writes a line, so its row expects one empty string and not an empty
        // list.
        Assert.Equal(output, log.OutputLines);
        Assert.Equal(engine, log.EngineTexts);
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Switched_off_no_form_writes_anything(string form, Action write, string[] output, string[] engine)
    {
        // xUnit needs a parameter for each of the four values in a row, though only write matters
        // here.
        _ = (form, output, engine);
        using var log = new CapturedWalletLog(enabled: false);
        write();
        // Compares the raw text, not the lines, so even a lone line break fails.
        Assert.Equal("", log.StandardOutput);
        Assert.Empty(log.EngineEntries);
    }

    /// <summary>
    /// EngineTexts would look the same if the object had been turned into text first, so this test
    /// compares references: the engine must receive the same card and the same array.
    /// </summary>
    [Fact]
    public void The_object_form_hands_the_engine_the_object_itself()
    {
        using var log = new CapturedWalletLog(enabled: true);
        var card = new Card();
        Logging.WriteLine((object)card);
        Logging.WriteLine(s_letters);
        Assert.Same(card, log.EngineEntries[0]);
        Assert.Same(s_letters, log.EngineEntries[1]);
    }

    /// <summary>
    /// Starts switched off, so of the three lines only the one between the two SetLogging calls is
    /// kept.
    /// </summary>
    [Fact]
    public void The_switch_turns_writing_on_and_off()
    {
        using var log = new CapturedWalletLog(enabled: false);
        Logging.WriteLine("one");
        Logging.SetLogging(true);
        Assert.True(Logging.IsEnabled);
        Logging.WriteLine("two");
        Logging.SetLogging(false);
        Logging.WriteLine("three");

        Assert.Equal(["two"], log.OutputLines);
        Assert.Same(Logging.Instance, Logging.Instance);
    }
}

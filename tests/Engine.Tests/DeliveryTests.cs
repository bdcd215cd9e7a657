using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.Engine.Tests;

public class DeliveryTests
{
    /// <summary>Stands in for the notification record that buttons receive.</summary>
    public sealed class Note;

    public sealed class SpecialNote : Base;

    public class Base;

    /// <summary>Declares both forms, as the buttons do.</summary>
    private class Pair : NodeComponent
    {
        public readonly List<string> Calls = new();

        public void Enable() => Calls.Add("Enable()");

        public void Enable(Note n) => Calls.Add(n == null ? "Enable(null)" : "Enable(Note)");

        private void Hidden(int value) => Calls.Add($"Hidden({value})");

        public void Pick(object o) => Calls.Add("Pick(object)");

        public void Pick(Base b) => Calls.Add("Pick(Base)");

        public void OnlyArg(Note n) => Calls.Add("OnlyArg(Note)");

        public virtual void Virt() => Calls.Add("Pair.Virt");
    }

    private sealed class Derived : Pair
    {
        public override void Virt() => Calls.Add("Derived.Virt");
    }

    private sealed class Thrower : NodeComponent
    {
        public void Enable() => throw new InvalidOperationException("boom");
    }

    public static TheoryData<string, bool, object?, string[]> Cases => new()
    {
        { "Enable", true, new Note(), ["Enable(Note)"] },               // the argument fits: only the one-parameter form
        { "Enable", true, "text", ["Enable()"] },                       // it does not: only the parameterless form
        { "Enable", false, null, ["Enable()"] },                        // no argument
        { "Enable", true, null, ["Enable(null)"] },                     // null fits a reference parameter
        { "Hidden", true, 3, ["Hidden(3)"] },                           // private methods are found, boxed values fit
        { "Hidden", true, "3", [] },                                    // nothing fits and no parameterless form: silent
        { "Pick", true, new SpecialNote(), ["Pick(Base)"] },            // the most specific parameter wins
        { "Pick", true, new Note(), ["Pick(object)"] },
        { "OnlyArg", false, null, [] },                                  // without an argument a one-parameter form is not called
        { "Missing", true, new Note(), [] },
        { "Virt", false, null, ["Derived.Virt"] },                      // overrides dispatch as usual
        { "Remove", true, true, [] },                                    // the engine's own methods are not receivers
        { "StopAllRoutines", false, null, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Overload_rule_picks_one_form_per_component(string message, bool withArg, object? arg, string[] expected)
    {
        var host = TestSupport.NewHost();
        var node = host.Stage.CreateNode("N");
        var c = node.AddComponent<Derived>();
        if (withArg)
            node.Deliver(message, arg);
        else
            node.Deliver(message);
        Assert.Equal(expected, c.Calls);
        Assert.True(c.IsAlive);
    }

    [Fact]
    public void Every_component_receives_it_disabled_ones_too_but_not_an_inactive_node_and_a_throw_stops_nobody()
    {
        var host = TestSupport.NewHost();
        var node = host.Stage.CreateNode("N");
        var first = node.AddComponent<Pair>();
        node.AddComponent<Thrower>();
        var third = node.AddComponent<Pair>();
        third.Enabled = false;

        using var log = new TestSupport.LogCapture();
        node.Deliver("Enable", new Note());
        node.Deliver("Enable");
        Assert.Equal(["Enable(Note)", "Enable()"], first.Calls);
        Assert.Equal(["Enable(Note)", "Enable()"], third.Calls);
        Assert.True(log.Has(LogLevel.Exception, "boom"));

        var parent = host.Stage.CreateNode("P");
        node.SetParent(parent);
        parent.SetActive(false);
        node.Deliver("Enable");
        Assert.Equal(2, first.Calls.Count);
    }
}

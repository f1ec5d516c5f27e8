/*
 * Checks how buttons are tied to methods of a component. Menu is the target: its methods append to
 * Calls, and its static fields describe those methods as a binding or as an operation that With
 * turns into a binding by fixing the argument. The tests compare what a binding reports, press
 * buttons in a started scene, or invoke a binding directly, and then read the log.
 */
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;

namespace Bowhold.Engine.Tests.UI;

public class ButtonBindingTests
{
    private sealed class Menu : Component
    {
        public readonly List<string> Calls = [];
        public void Open() => Calls.Add("open");
        public void Tab(int n) => Calls.Add($"tab {n}");
        public void Scale(float f) => Calls.Add($"scale {f}");

        /// <summary>
        /// Each lambda receives its target as a parameter and captures nothing, so these shared
        /// static values work with any Menu instance.
        /// </summary>
        public static readonly ButtonBinding<Menu> OpenButton = new("Menu.Open", m => m.Open());
        public static readonly ButtonOperation<Menu, int> TabButton = new("Menu.Tab", (m, n) => m.Tab(n));
        public static readonly ButtonOperation<Menu, float> ScaleButton = new("Menu.Scale", (m, f) => m.Scale(f));
    }

    /// <summary>
    /// Arguments are compared as boxed objects, so the type counts too: 1.5f must come back as a
    /// float, and a binding without an argument reports null.
    /// </summary>
    public static TheoryData<ButtonBinding, string, object?> Names => new()
    {
        { Menu.OpenButton, "Menu.Open", null },
        { Menu.TabButton.With(3), "Menu.Tab(3)", 3 },
        { Menu.TabButton.With(-12), "Menu.Tab(-12)", -12 },
        { Menu.ScaleButton.With(1.5f), "Menu.Scale(1.5)", 1.5f },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_binding_is_named_by_its_operation_and_argument(ButtonBinding binding, string name, object? argument)
    {
        Assert.Equal(name, binding.Name);
        Assert.Equal(argument, binding.Argument);
        Assert.Equal(typeof(Menu), binding.TargetType);
    }

    [Fact]
    public void A_bound_button_calls_its_operation_on_its_target_and_is_found_by_its_binding()
    {
        var scene = new Scene(EngineContext.CreateDetached(), "ui");
        var menu = scene.CreateObject("menu").AddComponent<Menu>();
        var tab2 = scene.CreateObject("tab2").AddComponent<Button>().Bind(menu, Menu.TabButton.With(2));
        var open = scene.CreateObject("open").AddComponent<Button>().Bind(menu, Menu.OpenButton);
        scene.Start();

        // The lookup uses a binding from a second With(2) call and must still reach tab2, while
        // With(3) differs only in its argument and finds nothing.
        Assert.Same(tab2, scene.Ui.FindButton(Menu.TabButton.With(2)));
        Assert.Null(scene.Ui.FindButton(Menu.TabButton.With(3)));
        Assert.True(scene.Ui.FindButton(Menu.OpenButton)!.Press());
        Assert.True(tab2.Press());
        Assert.Equal(["open", "tab 2"], menu.Calls);
        Assert.Equal(2, tab2.Argument);
        Assert.Same(Menu.OpenButton, open.Binding);
    }

    [Fact]
    public void An_operation_holds_only_its_own_bindings()
    {
        Assert.True(Menu.TabButton.Holds(Menu.TabButton.With(4), out int n));
        Assert.Equal(4, n);
        Assert.False(Menu.TabButton.Holds(Menu.OpenButton, out _));
        // The argument 4f is numerically equal to the 4 above, yet the binding belongs to another
        // operation.
        Assert.False(Menu.TabButton.Holds(Menu.ScaleButton.With(4f)));
        Assert.False(Menu.TabButton.Holds(null));
        // A binding made by hand with the same name is not one of the operation's.
        Assert.False(Menu.TabButton.Holds(new ButtonBinding<Menu>("Menu.Tab(4)", m => m.Tab(4))));
    }

    [Fact]
    public void The_call_of_a_binding_runs_without_a_button()
    {
        // The scene is never started and has no button, so Call depends on neither.
        var menu = new Scene(EngineContext.CreateDetached(), "ui").CreateObject("menu").AddComponent<Menu>();
        Menu.TabButton.With(5).Call(menu);
        Assert.Equal(["tab 5"], menu.Calls);
    }
}

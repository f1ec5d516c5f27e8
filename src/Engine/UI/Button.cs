using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.UI;

/// <summary>
/// Calls its bound operation (a <see cref="ButtonBinding"/>) when the pointer is released over it
/// (after the press began over it). The look comes from an ImageWidget on the same object.
/// </summary>
public sealed class Button : Component
{
    private Action? _invoke;

    public bool Interactable = true;

    /// <summary>Keyboard shortcut shown as a hint on the button (the key itself is handled by the game).</summary>
    public string? Hint;

    /// <summary>Tint of the button's image while the pointer hovers or presses it.</summary>
    public Color HoverTint = new(1.1f, 1.1f, 1.1f, 1f);
    public Color PressTint = new(0.85f, 0.85f, 0.85f, 1f);

    /// <summary>Tint of the button's image while it cannot be pressed (white: the look stays as authored).</summary>
    public Color DisabledTint = Color.White;

    /// <summary>The tint the button's image gets now: pressed, hovered, disabled or none.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressTint : IsHovered ? HoverTint : Color.White;

    /// <summary>What the button calls (null: an engine screen's plain action, or not bound yet).</summary>
    public ButtonBinding? Binding { get; private set; }

    /// <summary>Readable name of the bound operation, e.g. "UprageMenu.BuyUpgrade(damage)".</summary>
    public string? BindingName { get; private set; }

    public object? Argument => Binding?.Argument;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Raised after every press, with the button (recording, the click sound of a screen).</summary>
    public event Action<Button>? Clicked;

    /// <summary>Binds <paramref name="binding"/>, called on <paramref name="target"/>.</summary>
    public Button Bind<T>(T target, ButtonBinding<T> binding) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(binding);
        _invoke = () => binding.Call(target);
        Binding = binding;
        BindingName = binding.Name;
        return this;
    }

    /// <summary>Binds a plain action (engine screens such as the ad panel).</summary>
    public Button Bind(Action action, string name)
    {
        _invoke = action;
        Binding = null;
        BindingName = name;
        return this;
    }

    /// <summary>Presses the button as the player would: calls the bound operation when it can take the press.</summary>
    public bool Press()
    {
        if (!Interactable || !IsLive || _invoke is null) return false;
        _invoke();
        Clicked?.Invoke(this);
        Scene.Ui.NotifyPressed(this);
        return true;
    }

    internal override void EnterPlay() => Scene.Ui.AddButton(this);
    internal override void LeavePlay() => Scene.Ui.RemoveButton(this);
}

using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.UI;

/// <summary>
/// Calls its bound operation, with its one argument, when the pointer is released over it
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

    /// <summary>Readable name of the bound operation, e.g. "UprageMenu.BuyUpgrade(damage)".</summary>
    public string? BindingName { get; private set; }

    public object? Argument { get; private set; }

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Raised after every press, with the button (recording, the click sound of a screen).</summary>
    public event Action<Button>? Clicked;

    /// <summary>Binds a public operation of <paramref name="target"/> by name, with no argument or one.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "A missing argument of a value type is its default, which needs no constructor kept.")]
    public Button Bind(Component target, string operation, object? argument = null)
    {
        var type = target.GetType();
        var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == operation && m.GetParameters().Length == (argument is null ? 0 : 1))
            .ToArray();
        if (methods.Length == 0)
        {
            methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == operation && m.GetParameters().Length <= 1).ToArray();
            if (methods.Length == 0)
                throw new ArgumentException($"button '{Owner?.Name}': {type.Name} has no public operation '{operation}'");
        }
        var method = methods[0];
        var parameters = method.GetParameters();
        object?[] args;
        if (parameters.Length == 0) args = [];
        else
        {
            var pt = parameters[0].ParameterType;
            try
            {
                args = [argument is null ? (pt.IsValueType ? Activator.CreateInstance(pt) : null) : Convert.ChangeType(argument, pt, CultureInfo.InvariantCulture)];
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                throw new ArgumentException($"button '{Owner?.Name}': argument '{argument}' does not fit {type.Name}.{operation}({pt.Name})", e);
            }
        }
        _invoke = () => method.Invoke(target, args);
        Argument = argument;
        BindingName = argument is null ? $"{type.Name}.{operation}" : $"{type.Name}.{operation}({argument})";
        return this;
    }

    /// <summary>Binds a plain action (engine screens such as the ad panel).</summary>
    public Button Bind(Action action, string name)
    {
        _invoke = action;
        Argument = null;
        BindingName = name;
        return this;
    }

    /// <summary>Presses the button as the player would: calls the bound operation when it can take the press.</summary>
    public bool Press()
    {
        if (!Interactable || !IsLive || _invoke is null) return false;
        try
        {
            _invoke();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        Clicked?.Invoke(this);
        Scene.Ui.NotifyPressed(this);
        return true;
    }

    internal override void EnterPlay() => Scene.Ui.AddButton(this);
    internal override void LeavePlay() => Scene.Ui.RemoveButton(this);
}

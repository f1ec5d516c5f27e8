using System.Globalization;

namespace Bowhold.Engine.UI;

/// <summary>
/// What a button calls, and the name the press goes by wherever it is written down (recordings, the built-in
/// player's log, tests). Each binding is a constant beside the operation it calls, so a renamed operation
/// is a compile error and the written name stays what it was.
/// </summary>
public abstract class ButtonBinding
{
    private protected ButtonBinding(string name, object? argument, ButtonOperation? operation)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Argument = argument;
        Operation = operation;
    }

    /// <summary>The name of the press, e.g. "UprageMenu.BuyUpgrade(damage)".</summary>
    public string Name { get; }

    /// <summary>The argument the operation is called with (null: an operation without one).</summary>
    public object? Argument { get; }

    /// <summary>The operation with an argument this binding is one of (null: an operation without one).</summary>
    public ButtonOperation? Operation { get; }

    /// <summary>The type of component the binding calls.</summary>
    public abstract Type TargetType { get; }

    public override string ToString() => Name;
}

/// <summary>A binding to an operation of a <typeparamref name="T"/>.</summary>
public sealed class ButtonBinding<T> : ButtonBinding where T : class
{
    private readonly Action<T> _call;

    /// <summary>A binding named <paramref name="name"/> that calls <paramref name="call"/> on the button's target.</summary>
    public ButtonBinding(string name, Action<T> call) : this(name, call, null, null) { }

    internal ButtonBinding(string name, Action<T> call, object? argument, ButtonOperation? operation) : base(name, argument, operation)
    {
        ArgumentNullException.ThrowIfNull(call);
        _call = call;
    }

    public override Type TargetType => typeof(T);

    /// <summary>Runs the bound operation on <paramref name="target"/> without a button (a shortcut key where none is on screen).</summary>
    public void Call(T target) => _call(target);
}

/// <summary>An operation with one argument, whose bindings are named "Name(argument)".</summary>
public abstract class ButtonOperation
{
    private protected ButtonOperation(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The operation's name without the argument, e.g. "UprageMenu.BuyArrow".</summary>
    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>An operation of a <typeparamref name="T"/> with an argument of type <typeparamref name="TArg"/>.</summary>
public sealed class ButtonOperation<T, TArg> : ButtonOperation where T : class where TArg : notnull
{
    private readonly Action<T, TArg> _call;

    public ButtonOperation(string name, Action<T, TArg> call) : base(name)
    {
        ArgumentNullException.ThrowIfNull(call);
        _call = call;
    }

    /// <summary>The binding of this operation with <paramref name="argument"/>, named "Name(argument)".</summary>
    public ButtonBinding<T> With(TArg argument) =>
        new(string.Create(CultureInfo.InvariantCulture, $"{Name}({argument})"), t => _call(t, argument), argument, this);

    /// <summary>True when <paramref name="binding"/> is one of this operation's, with its argument.</summary>
    public bool Holds(ButtonBinding? binding, out TArg argument)
    {
        if (binding is not null && ReferenceEquals(binding.Operation, this) && binding.Argument is TArg a)
        {
            argument = a;
            return true;
        }
        argument = default!;
        return false;
    }

    /// <summary>True when <paramref name="binding"/> is one of this operation's.</summary>
    public bool Holds(ButtonBinding? binding) => Holds(binding, out _);
}

using System.Globalization;
using Velt.Engine;

namespace Tessera;

/// <summary>A value embedded in a component or asset: a constant of its own, or a link to a shared variable.</summary>
public abstract class BaseReference;

/// <summary>
/// Reads and writes through to the constant or to the linked variable. Without a linked variable
/// it uses the constant, and a write switches it to the constant.
/// </summary>
[ConstantOrAsset(nameof(_useConstant), nameof(_constantValue), nameof(_variable), "variable")]
public abstract class BaseReference<TBase, TVariable> : BaseReference where TVariable : BaseVariable<TBase>
{
    [Authored] protected bool _useConstant;
    [Authored] protected TBase _constantValue = default!;
    [Authored] protected TVariable? _variable;

    protected BaseReference() { }

    protected BaseReference(TBase value)
    {
        _useConstant = true;
        _constantValue = value;
    }

    private bool UsesVariable => !_useConstant && _variable is not null;

    public TBase Value
    {
        get => UsesVariable ? _variable!.Value : _constantValue;
        set
        {
            if (UsesVariable)
            {
                _variable!.Value = value;
                return;
            }
            _useConstant = true;
            _constantValue = value;
        }
    }

    public bool IsValueDefined => _useConstant || _variable is not null;

    /// <summary>A reference of the same kind with the same settings, linking the same variable.</summary>
    public BaseReference<TBase, TVariable> CreateCopy()
    {
        var copy = (BaseReference<TBase, TVariable>)Activator.CreateInstance(GetType())!;
        copy._useConstant = _useConstant;
        copy._constantValue = _constantValue;
        copy._variable = _variable;
        return copy;
    }

    // A constant has no one to notify: these reach the linked variable only.
    public void AddListener(IGameEventListener listener) => _variable?.AddListener(listener);

    public void RemoveListener(IGameEventListener listener) => _variable?.RemoveListener(listener);

    public void AddListener(Action action) => _variable?.AddListener(action);

    public void RemoveListener(Action action) => _variable?.RemoveListener(action);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}", Value);
}

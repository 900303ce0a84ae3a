using Framework.Game.Currency;
using Velt.Engine;

namespace VeltFramework.Game.UI;

/// <summary>
/// Dresses the <see cref="RunnerLook"/> on its object in what the player wears from the
/// <see cref="Wardrobe"/>: when enabled and after every purchase or change of clothes. On the
/// player's runner it is the look raced in (and the ghost's); in the shop, the fitting room's.
/// </summary>
public sealed class PlayerLook : Component
{
    [Authored, Required] private Wardrobe wardrobe = null!;
    private RunnerLook? look;
    private Action? onChanged;

    public RunnerLook Look => look ??= GetComponent<RunnerLook>() ?? SceneObject.AddComponent<RunnerLook>();

    protected override void OnEnabled()
    {
        onChanged ??= Dress;
        wardrobe.Changed += onChanged;
        Dress();
    }

    protected override void OnDisabled()
    {
        if (onChanged is not null) wardrobe.Changed -= onChanged;
    }

    public void Dress() => wardrobe.Dress(Look);
}

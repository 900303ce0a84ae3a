using Velt.Engine;

namespace VeltFramework.Game.Utilities
{
    /// <summary>
    /// Destroys its own object <c>delay</c> seconds of game time after it is first enabled: for
    /// one-shot things such as an effect or an intro label. Disabling does not stop it.
    /// </summary>
    public sealed class DestroyAfter : Component
    {
        [Authored] private float delay;

        protected override void OnFirstEnabled() =>
            Runtime.DelayedCalls.Schedule(this, delay, static c => c.SceneObject.Destroy());
    }

    /// <summary>Destroys the component it names when asked; the engine removes it at the end of the frame.</summary>
    public sealed class DestroyComponent : Component
    {
        [Authored] private Component? componentToDestroy;

        public void Destroy()
        {
            if (componentToDestroy is not null) Runtime.Destroy(componentToDestroy);
        }
    }

    /// <summary>Destroys its own object when asked, at the end of the frame.</summary>
    public sealed class DestroySceneObject : Component
    {
        public void Destroy() => SceneObject.Destroy();
    }
}

namespace VeltFramework.Game.UI
{
    /// <summary>Sets the text of a label from callback lists: a number as decimal digits, or a text.</summary>
    public sealed class Text : Component
    {
        [Authored] private TextLabel? text;

        public void SetText(int number) => SetText(number.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void SetText(string text)
        {
            if (this.text is not null) this.text.Text = text;
        }
    }
}

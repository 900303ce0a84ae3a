using Tessera;
using Velt.Engine;

namespace VeltFramework.EventRaisers.EngineCallbacks
{
    /// <summary>
    /// On every raise of its event from the <c>eventRepeatCount</c>-th on (every raise when that is 0
    /// or less), runs one of its authored callbacks, drawn at random, <c>delay</c> seconds later;
    /// callbacks added at run time always run. With <c>raiseOnce</c> it leaves the event at the first
    /// trigger and its object is destroyed once the delayed choice has been made, so the choice
    /// happens even though the object goes (it stays for those <c>delay</c> seconds).
    /// </summary>
    public sealed class RandomGameEventProxy : VeltFramework.EventRaisers.EventRaiser
    {
        [Authored] private float delay;
        [Authored] private bool raiseOnce;
        [Authored] private GameEvent? gameEvent;
        [Authored] private CallbackList? onGameEventTriggered;
        [Authored] private int eventRepeatCount;
        [Authored] private int eventCountToTrigger = 1;
        private readonly Action onEventRaised;
        private bool leaving;

        public RandomGameEventProxy() => onEventRaised = OnEventRaised;

        /// <summary>Raises still to count before triggering; never reset.</summary>
        public int EventRepeatCount => eventRepeatCount;

        /// <summary>Authored for the editor; nothing reads it.</summary>
        public int EventCountToTrigger => eventCountToTrigger;

        /// <summary>The counting step, run on each raise of the event.</summary>
        public void OnEventRaised()
        {
            eventRepeatCount--;
            if (eventRepeatCount > 0) return;
            Runtime.DelayedCalls.Schedule(this, delay, static c => ((RandomGameEventProxy)c).RaiseCallbackList());
            if (!raiseOnce) return;
            // Destroying the object now would drop the delayed call with it: leave the event now and
            // go once the choice is made.
            leaving = true;
            gameEvent?.RemoveListener(onEventRaised);
        }

        private void RaiseCallbackList()
        {
            var list = onGameEventTriggered;
            if (list is not null)
            {
                int n = list.Count;
                int drawn = n > 0 ? Runtime.Random.Range(0, n) : 0;
                for (int i = 0; i < n; i++) list.SetEntryEnabled(i, i == drawn);
                list.Invoke();
            }
            if (leaving) SceneObject.Destroy();
        }

        protected override void OnEnabled()
        {
            if (!leaving) gameEvent?.AddListener(onEventRaised);
        }

        protected override void OnDisabled() => gameEvent?.RemoveListener(onEventRaised);
    }
}

namespace EventRaisers.EngineCallbacks
{
    /// <summary>
    /// On every raise of its event from the <c>eventRepeatCount</c>-th on, shows one of its texts,
    /// drawn at random, on the labels set. With no texts it shows nothing and warns once. With
    /// <c>raiseOnce</c> it leaves the event after the first trigger and destroys its object.
    /// </summary>
    public sealed class RandomTextEventRaiser : Component
    {
        [Authored] private string[] randomTexts = [];
        [Authored] private TextLabel? textMeshField;
        [Authored] private TextLabel? uiTextField;
        [Authored] private bool raiseOnce;
        [Authored] private GameEvent? gameEvent;
        [Authored] private int eventRepeatCount;
        private readonly Action onEventRaised;
        private bool warned;

        public RandomTextEventRaiser() => onEventRaised = ShowRandomText;

        public int EventRepeatCount => eventRepeatCount;

        private void ShowRandomText()
        {
            eventRepeatCount--;
            if (eventRepeatCount > 0) return;
            var texts = randomTexts;
            if (texts is { Length: > 0 })
            {
                string text = texts[Runtime.Random.Range(0, texts.Length)] ?? string.Empty;
                if (EngineObject.IsAlive(textMeshField)) textMeshField.Text = text;
                if (EngineObject.IsAlive(uiTextField)) uiTextField.Text = text;
            }
            else if (!warned)
            {
                warned = true;
                Runtime.Log.Warning($"RandomTextEventRaiser on '{SceneObject.Name}' has no texts to show", SceneObject);
            }
            if (!raiseOnce) return;
            gameEvent?.RemoveListener(onEventRaised);
            SceneObject.Destroy();
        }

        protected override void OnEnabled() => gameEvent?.AddListener(onEventRaised);

        protected override void OnDisabled() => gameEvent?.RemoveListener(onEventRaised);
    }
}

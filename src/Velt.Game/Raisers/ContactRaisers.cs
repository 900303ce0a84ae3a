using R3;
using Tessera;
using Velt.Engine;

namespace VeltFramework.EventRaisers
{
    /// <summary>
    /// Turns contacts of its object with objects of one tag into its callback list, handed the contact
    /// (<typeparamref name="TContact"/>), <c>startDuration</c> seconds of game time later (0: the next
    /// rendered frame, never inside the contact). Every counted contact schedules its own response, and
    /// a scheduled response is not cancelled by <see cref="DisableEvent"/>: switching off only stops
    /// later contacts from counting. A response is dropped when the raiser is destroyed before it is
    /// due, so a discarded scene leaves no timers behind; when only the other object was destroyed the
    /// response still runs with the contact as it was (the other's <c>IsDestroyed</c> says so), and
    /// callbacks whose target was destroyed are skipped by the list.
    /// </summary>
    public abstract class ContactEventRaiser<TContact, TEvent> : EventRaiser
        where TEvent : CallbackList<TContact>, new()
    {
        [Authored] private bool isEnable = true;
        [Authored] private float startDuration;
        [Authored] private TEvent? onHappened;
        [Authored] private string tag = SceneObject.Untagged;
        private readonly string message;

        private protected ContactEventRaiser(string logName) => message = $"[{logName}]: {GetType().FullName}";

        /// <summary>Whether contacts count.</summary>
        public bool IsEnable => isEnable;

        public void EnableEvent() => isEnable = true;

        public void DisableEvent() => isEnable = false;

        private protected TEvent Response => onHappened ??= new();

        private protected TEvent? AuthoredResponse => onHappened;

        private protected void RaiseIfTagMatches(TContact contact, SceneObject other)
        {
            if (!isEnable || !other.CompareTag(tag)) return;
            Runtime.Log.Info(message, SceneObject);
            Runtime.Streams.Timer(ListenerDelay.Seconds(startDuration))
                .TakeUntilDestroy(this)
                .Subscribe((raiser: this, contact), static (_, s) => s.raiser.onHappened?.Invoke(s.contact));
        }

        /// <summary>Editor only: the debug colour, green while contacts count and red otherwise.</summary>
        private ColorRgba GetColor() => isEnable ? new ColorRgba(0f, 1f, 0f, 1f) : new ColorRgba(1f, 0f, 0f, 1f);
    }
}

namespace VeltFramework.EventRaisers.TriggerEventRaisers
{
    /// <summary>The contact raisers of trigger colliders: the callback list is handed the other collider.</summary>
    public abstract class TriggerEventRaiser : ContactEventRaiser<Collider, TriggerEventRaiser.Event>
    {
        protected TriggerEventRaiser() : base("TriggerEventRaiser") { }

        /// <summary>The callback list taking the other collider.</summary>
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "The callback list type that content names as the raiser's Event.")]
        public sealed class Event : CallbackList<Collider>;

        /// <summary>Adds a run-time callback to the response.</summary>
        public void AddListener(Action<Collider> callback) => Response.AddListener(callback);

        public void RemoveListener(Action<Collider> callback) => AuthoredResponse?.RemoveListener(callback);

        protected void RaiseIfTagMatches(Collider other) => RaiseIfTagMatches(other, other.SceneObject);
    }

    /// <summary>Responds when a trigger contact with an object of its tag begins.</summary>
    public sealed class TriggerEnter : TriggerEventRaiser, ITriggerContact
    {
        void ITriggerContact.OnTriggerBegin(Collider other) => RaiseIfTagMatches(other);
    }

    /// <summary>Responds once per physics step while a trigger contact with an object of its tag lasts.</summary>
    public sealed class TriggerStay : TriggerEventRaiser, ITriggerContact
    {
        void ITriggerContact.OnTriggerContinue(Collider other) => RaiseIfTagMatches(other);
    }

    /// <summary>Responds when a trigger contact with an object of its tag ends.</summary>
    public sealed class TriggerExit : TriggerEventRaiser, ITriggerContact
    {
        void ITriggerContact.OnTriggerEnd(Collider other) => RaiseIfTagMatches(other);
    }
}

namespace VeltFramework.EventRaisers.CollisionEventRaisers
{
    /// <summary>
    /// The contact raisers of solid colliders: the callback list is handed the collision record (the
    /// other collider and object, contact point and normal). The record is a copy taken at the
    /// contact, so a delayed response still sees the contact as it was.
    /// </summary>
    public abstract class CollisionEventRaiser : ContactEventRaiser<Collision, CollisionEventRaiser.Event>
    {
        protected CollisionEventRaiser() : base("CollisionEventRaiser") { }

        /// <summary>The callback list taking the collision record.</summary>
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "The callback list type that content names as the raiser's Event.")]
        public sealed class Event : CallbackList<Collision>;

        protected void RaiseIfTagMatches(in Collision other) => RaiseIfTagMatches(other, other.SceneObject);
    }

    /// <summary>Responds when a solid contact with an object of its tag begins.</summary>
    public sealed class CollisionEnter : CollisionEventRaiser, ICollisionContact
    {
        void ICollisionContact.OnCollisionBegin(in Collision collision) => RaiseIfTagMatches(collision);
    }

    /// <summary>Responds once per physics step while a solid contact with an object of its tag lasts.</summary>
    public sealed class CollisionStay : CollisionEventRaiser, ICollisionContact
    {
        void ICollisionContact.OnCollisionContinue(in Collision collision) => RaiseIfTagMatches(collision);
    }

    /// <summary>Responds when a solid contact with an object of its tag ends.</summary>
    public sealed class CollisionExit : CollisionEventRaiser, ICollisionContact
    {
        void ICollisionContact.OnCollisionEnd(in Collision collision) => RaiseIfTagMatches(collision);
    }
}

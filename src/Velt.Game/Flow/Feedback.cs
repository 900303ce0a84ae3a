using Velt.Engine;

namespace GameAssets.Scripts
{
    /// <summary>Pulses the device's haptics while vibration is on ("vibrate-enabled": 0 or absent is on).</summary>
    public sealed class HapticController : Component
    {
        private const string vibrationKey = "vibrate-enabled";

        private static readonly RuntimeStatic<HapticController> s_instance = new();

        /// <summary>The last enabled controller (of the running code's runtime).</summary>
        public static HapticController? Instance => s_instance.Value;

        protected override void OnEnabled()
        {
            s_instance.Set(Runtime, this);
            Runtime.Haptics.Initialise();
        }

        /// <summary>One pulse of the kind, when vibration is on; read from the stored settings each call.</summary>
        public void Haptic(HapticKind kind)
        {
            if (IsActive()) Runtime.Haptics.Pulse(kind);
        }

        public bool IsActive() => Runtime.Settings.GetInt(vibrationKey) == 0;

        public void EnableHaptic() => Runtime.Settings.SetInt(vibrationKey, 0);

        public void DisableHaptic() => Runtime.Settings.SetInt(vibrationKey, 1);

        /// <summary>Switches vibration on when off and off when on: what a settings button wants.</summary>
        public void ToggleHaptic()
        {
            if (IsActive()) DisableHaptic();
            else EnableHaptic();
        }
    }
}

namespace VeltFramework.Game.Sound
{
    /// <summary>Plays short sounds as one-shots on one audio source, muted while sound is off ("sound-enabled": 0 or absent is on).</summary>
    public sealed class PlaySound : Component
    {
        private const string soundKey = "sound-enabled";

        [Authored] private AudioClip[] sounds = [];
        [Authored, Required] private AudioSource source = null!;
        // Which clip plays is the sound's own choice: drawing from the game's random source would change the race.
        private Velt.Engine.Synth.AudioRandom choice = new(0xC0FFEE);

        protected override void OnCreated()
        {
            if (IsActive()) EnableSound();
            else DisableSound();
        }

        public bool IsActive() => Runtime.Settings.GetInt(soundKey) == 0;

        public void EnableSound()
        {
            source.Mute = false;
            Runtime.Settings.SetInt(soundKey, 0);
        }

        public void DisableSound()
        {
            source.Mute = true;
            Runtime.Settings.SetInt(soundKey, 1);
        }

        /// <summary>Switches sound on when off and off when on: what a settings button wants.</summary>
        public void ToggleSound()
        {
            if (IsActive()) DisableSound();
            else EnableSound();
        }

        // An index outside the list, or an empty list, plays nothing rather than failing mid-race.
        public void PlayRandom()
        {
            if (sounds.Length > 0) source.PlayOneShot(sounds[Math.Min(sounds.Length - 1, (int)(choice.NextFloat() * sounds.Length))]);
        }

        public void PlaySoundAtIndex(int index)
        {
            if (index >= 0 && index < sounds.Length) source.PlayOneShot(sounds[index]);
        }

        public void PlaySoundByClip(AudioClip clip) => source.PlayOneShot(clip);

        /// <summary>Plays the clip at a playback rate of <paramref name="pitch"/> (1 as made).</summary>
        public void PlayAtPitch(AudioClip clip, float pitch) => source.PlayOneShot(clip, 1f, pitch);
    }
}

/*
 * Plays the game's clips through raylib, or silently where no device opened. OpenDevice runs first
 * and its result goes to the constructor; Open then builds the output and hooks the limiter into
 * the mix, Update runs once a frame, and Dispose undoes it all. RaylibSound keeps one loaded sound
 * per clip, and each Voice plays its own alias of one, so voices can overlap on the same clip. The
 * limiter runs on the audio device's thread, apart from the rest.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlSound = Raylib_cs.Sound;

namespace Chopline.Engine.Window;

/// <summary>
/// Sound through raylib's audio device: one sound per clip, one alias of it per voice, and a limiter on
/// the final mix, so sounds that start together never pass −2.5 dBFS (about −1.7 between the samples).
/// </summary>
internal sealed class WindowSound : IDisposable
{
    // Stereo at the device's rate (44.1 or 48 kHz): about 0.1 s to recover.
    private const int MixChannels = 2;
    /// <summary>
    /// Static because the unmanaged callback has no instance to reach it through.
    /// </summary>
    private static readonly PeakLimiter MixLimiter = new(-2.5f, 4800);

    /// <summary>
    /// Stays null when the game runs silently, which makes Update do nothing and Dispose skip the
    /// processor.
    /// </summary>
    private RaylibSound? sound;
    /// <summary>
    /// True while the device still has to be closed; Dispose clears it, so a second call does
    /// nothing.
    /// </summary>
    private bool deviceOpen;

    /// <param name="deviceOpen">Whether <see cref="OpenDevice"/> opened the device.</param>
    public WindowSound(bool deviceOpen) => this.deviceOpen = deviceOpen;

    /// <summary>Opens raylib's audio device; on a worker, while the window opens.</summary>
    public static bool OpenDevice()
    {
        AlsaQuiet.Silence();
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    public unsafe ISoundOutput Open(Platform platform)
    {
        if (!deviceOpen)
        {
            platform.Log.Warning("no sound device could be opened: the game runs silently");
            return new SilentSoundOutput(platform.Time);
        }
        sound = new RaylibSound();
        Raylib.AttachAudioMixedProcessor(&LimitMix);
        return sound;
    }

    /// <summary>Once a frame: looping voices whose sound ended start it again.</summary>
    public void Update() => sound?.KeepLooping();

    /// <summary>
    /// The order matters: the limiter leaves the mix, then aliases and sounds are unloaded, and the
    /// device they play on closes last.
    /// </summary>
    public unsafe void Dispose()
    {
        if (sound != null)
        {
            Raylib.DetachAudioMixedProcessor(&LimitMix);
            sound.Dispose();
            sound = null;
        }
        if (deviceOpen)
        {
            deviceOpen = false;
            Raylib.CloseAudioDevice();
        }
    }

    // Called on the device's thread with the mixed frames, 32-bit float, interleaved.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void LimitMix(void* buffer, uint frames) =>
        MixLimiter.Process(new Span<float>(buffer, (int)frames * MixChannels), MixChannels);

    private sealed class RaylibSound : ISoundOutput, IDisposable
    {
        /// <summary>
        /// Keyed by the clip object itself, not its contents. Entries stay until Dispose, so a clip
        /// is converted only once.
        /// </summary>
        private readonly Dictionary<SoundClip, RlSound> loaded = new(ReferenceEqualityComparer.Instance);
        private readonly List<Voice> voices = new();

        public ISoundVoice OpenVoice()
        {
            var voice = new Voice(this);
            voices.Add(voice);
            return voice;
        }

        public unsafe RlSound Load(SoundClip clip)
        {
            if (loaded.TryGetValue(clip, out var ready))
            {
                return ready;
            }
            var pcm = new short[clip.Samples.Length];
            for (var i = 0; i < pcm.Length; i++)
            {
                // Clamped before scaling, since a sample of 1.5 would overflow a short; it becomes
                // 32767, and −1 becomes −32767.
                pcm[i] = (short)Math.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            }
            // The array is pinned just for this call, as raylib copies the samples into a buffer
            // of its own. The wave points at managed memory, so it must not go to raylib's
            // UnloadWave.
            fixed (short* data = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                ready = Raylib.LoadSoundFromWave(wave);
            }
            loaded[clip] = ready;
            return ready;
        }

        public void KeepLooping()
        {
            foreach (var voice in voices)
            {
                voice.KeepLooping();
            }
        }

        public void Forget(Voice voice) => voices.Remove(voice);

        public void Dispose()
        {
            // A copy, because each voice's Dispose removes it from the list being walked. Voices
            // go before the clips, since an alias shares the sample data of its sound.
            foreach (var voice in voices.ToArray())
            {
                voice.Dispose();
            }
            foreach (var clip in loaded.Values)
            {
                Raylib.UnloadSound(clip);
            }
            loaded.Clear();
        }
    }

    private sealed class Voice : ISoundVoice
    {
        private readonly RaylibSound owner;
        private RlSound alias;
        /// <summary>
        /// Null while no alias is loaded; the alias field must not be handed to raylib then.
        /// </summary>
        private SoundClip? aliasOf;
        private bool loop;
        /// <summary>
        /// Set by Play and cleared by Stop or Release, but not when a sound runs out, so IsPlaying
        /// also asks raylib.
        /// </summary>
        private bool started;

        public Voice(RaylibSound owner) => this.owner = owner;

        /// <summary>
        /// A looping voice counts as playing even between the end of its sound and the KeepLooping
        /// call that restarts it.
        /// </summary>
        public bool IsPlaying => started && (loop || Raylib.IsSoundPlaying(alias));

        public void Play(SoundPlay play)
        {
            // Replaying the same clip reuses the alias; another clip needs a new one, and the old
            // one is freed first.
            if (aliasOf != play.Clip)
            {
                Release();
                alias = Raylib.LoadSoundAlias(owner.Load(play.Clip));
                aliasOf = play.Clip;
            }
            Raylib.StopSound(alias);
            // Volume and pitch are set before the sound starts, so its first samples already have
            // them. The pitch floor keeps zero and negative values from raylib.
            Raylib.SetSoundVolume(alias, Math.Clamp(play.Volume, 0f, 1f));
            Raylib.SetSoundPitch(alias, Math.Max(play.Pitch, 0.01f));
            Raylib.PlaySound(alias);
            loop = play.Loop;
            started = true;
        }

        public void Stop()
        {
            if (started)
            {
                Raylib.StopSound(alias);
            }
            started = false;
        }

        public void SetVolume(float volume)
        {
            // Before the first Play there is no alias and the volume is dropped; Play brings its
            // own.
            if (aliasOf != null)
            {
                Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
            }
        }

        public void KeepLooping()
        {
            // Stop clears started, so a stopped loop is not revived here.
            if (started && loop && !Raylib.IsSoundPlaying(alias))
            {
                Raylib.PlaySound(alias);
            }
        }

        public void Dispose()
        {
            Release();
            owner.Forget(this);
        }

        private void Release()
        {
            // A voice that never played, or was already released, has nothing to free.
            if (aliasOf == null)
            {
                return;
            }
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            aliasOf = null;
            started = false;
        }
    }
}

/*
 * Plays the engine's voices through raylib, keeping one slot per voice number that says what the
 * voice holds on the device. Start fills a slot, and Begin then gives it either a raylib sound or
 * a stream; if the clip's samples are still loading, the slot stays pending and Update calls Begin
 * later. Update has to run each frame, since it refills streams and frees the slots of voices that
 * Audio reports as finished. Sounds and streams are kept for reuse after a voice lets go of them,
 * and are unloaded in Dispose.
 */
using Raylib_cs;
using RlSound = Raylib_cs.Sound;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// The audio device over raylib. Short clips become raylib sounds, with one alias per overlapping instance;
/// looping and long clips are streamed, fed each frame from the clip's samples so a loop wraps sample-exact.
/// Without an audio device everything goes on silently.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice
{
    const int StreamFrames = 4096;      // per sub-buffer: ~93 ms at 44.1 kHz, enough for a slow frame
    const float LongClipSeconds = 8f;   // longer clips are streamed instead of converted whole
    const float StaleStartSeconds = 0.3f; // an effect whose samples came later than this is dropped

    /// <summary>
    /// The two lists run in parallel. Entry 0 is the loaded sound that owns the samples and later
    /// entries are aliases of it; entries are only added, so an index kept in a slot stays valid.
    /// </summary>
    sealed class ClipSounds
    {
        public readonly List<RlSound> instances = new();
        public readonly List<int> owners = new(); // voice slot, or -1 when free
    }

    /// <summary>
    /// Outlives the voice that opened it: once owner is back to -1, another voice with the same
    /// rate and channel count can take it.
    /// </summary>
    sealed class Stream
    {
        public AudioStream stream;
        public int rate;
        public int channels;
        public int owner = -1;
    }

    /// <summary>
    /// At most one of sounds and stream is set, and instance means something only while sounds is.
    /// As a struct it must be reached by ref, or changes land in a copy.
    /// </summary>
    struct Slot
    {
        public bool active;
        public bool pending;
        public AudioClip? clip;
        public ClipSounds? sounds;
        public int instance;
        public Stream? stream;
        public long cursor; // next frame to feed a stream
        public float gain;
        public float pitch;
        public bool loop;
    }

    readonly List<ClipSounds> _allSounds = new();
    /// <summary>
    /// Clips whose deviceState points into this device, kept so that Dispose can clear it.
    /// </summary>
    readonly List<AudioClip> _loadedClips = new();
    readonly List<Stream> _streams = new();
    /// <summary>
    /// Shared by all streams, as each buffer is filled and handed over before the next; it has room
    /// for two channels per frame.
    /// </summary>
    readonly float[] _scratch = new float[StreamFrames * 2];
    Slot[] _slots = new Slot[32];
    bool _ready;
    bool _disposed;

    /// <summary>Opens the audio device and makes it the game's output. Never throws.</summary>
    public static RaylibAudio Open()
    {
        var a = new RaylibAudio();
        try
        {
            Raylib.InitAudioDevice();
            a._ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            a._ready = false;
        }
        if (a._ready) Log.Info("Audio device ready");
        else Log.Warning("No audio device: the game runs silently");
        // Registered even without a device: isReady is then false and the calls return early.
        Audio.Use(a);
        return a;
    }

    public bool isReady => _ready && !_disposed;

    public void Start(int voice, AudioClip clip, float gain, float pitch, bool loop, float startTime)
    {
        if (!isReady || (!loop && startTime > StaleStartSeconds)) return;
        // Doubling covers most growth, and voice + 1 covers a jump: from 32 slots, voice 40 gives
        // 64 and voice 100 gives 101. The array may be replaced here, so the ref is taken
        // afterwards.
        if (voice >= _slots.Length) Array.Resize(ref _slots, Math.Max(_slots.Length * 2, voice + 1));
        // A one-off sound still playing in this slot keeps ringing; only its ownership is given
        // up.
        Release(voice, false);
        ref var s = ref _slots[voice];
        s.active = true;
        s.clip = clip;
        s.gain = gain;
        s.pitch = pitch;
        s.loop = loop;
        s.cursor = 0;
        if (!clip.isReady)
        {
            clip.LoadInBackground();
            s.pending = true;
            return;
        }
        Begin(voice, startTime);
    }

    void Begin(int voice, float startTime)
    {
        ref var s = ref _slots[voice];
        s.pending = false;
        var clip = s.clip!;
        // An empty clip must stop here: looped, it would divide by zero in BeginStream's remainder
        // and never fill a buffer in Feed.
        if (clip.samples == 0)
        {
            s.active = false;
            return;
        }
        // A 3-second loop and a 10-second one-off are both streamed, while a 3-second one-off
        // becomes a sound. BeginSound takes no start time, so a slightly late effect still plays
        // from its beginning.
        if (s.loop || clip.length > LongClipSeconds) BeginStream(voice, startTime);
        else BeginSound(voice);
    }

    void BeginSound(int voice)
    {
        ref var s = ref _slots[voice];
        var cs = SoundsOf(s.clip!);
        if (cs == null)
        {
            s.active = false;
            return;
        }
        int free = -1;
        for (int i = 0; i < cs.instances.Count; i++)
        {
            // Both tests are needed: Release frees the owner while the tail may still be audible,
            // and reusing that instance would cut it off.
            if (cs.owners[i] < 0 && !Raylib.IsSoundPlaying(cs.instances[i]))
            {
                free = i;
                break;
            }
        }
        if (free < 0)
        {
            // An alias shares entry 0's samples but has its own playback position, volume and
            // pitch.
            cs.instances.Add(Raylib.LoadSoundAlias(cs.instances[0]));
            cs.owners.Add(-1);
            free = cs.instances.Count - 1;
        }
        cs.owners[free] = voice;
        s.sounds = cs;
        s.instance = free;
        var snd = cs.instances[free];
        Raylib.SetSoundVolume(snd, s.gain);
        Raylib.SetSoundPitch(snd, s.pitch);
        Raylib.PlaySound(snd);
    }

    /// <summary>
    /// Converts a clip once and caches the result in its deviceState. Null means no sample data or
    /// a failed load; that is not cached, so the next start tries again.
    /// </summary>
    ClipSounds? SoundsOf(AudioClip clip)
    {
        if (clip.deviceState is ClipSounds known) return known;
        RlSound snd;
        if (clip.floatData is { } f)
        {
            fixed (float* p = f) snd = Raylib.LoadSoundFromWave(WaveOf(clip, p, 32));
        }
        else if (clip.pcm16Data is { } pcm)
        {
            fixed (short* p = pcm) snd = Raylib.LoadSoundFromWave(WaveOf(clip, p, 16));
        }
        else if (clip.packedData is { } packed)
        {
            var unpacked = packed.Unpack(); // the device keeps its own copy
            fixed (short* p = unpacked) snd = Raylib.LoadSoundFromWave(WaveOf(clip, p, 16));
        }
        else
        {
            return null;
        }
        if (!Raylib.IsSoundValid(snd))
        {
            Log.Warning("Sound '" + clip.name + "' could not be loaded into the audio device");
            return null;
        }
        var cs = new ClipSounds();
        cs.instances.Add(snd);
        cs.owners.Add(-1);
        clip.deviceState = cs;
        _allSounds.Add(cs);
        _loadedClips.Add(clip);
        return cs;
    }

    /// <summary>
    /// The wave only borrows the data pointer, so it must be used inside the caller's fixed block.
    /// SampleCount counts frames, not single values across channels.
    /// </summary>
    static Wave WaveOf(AudioClip clip, void* data, int bits) => new()
    {
        SampleCount = (uint)clip.samples,
        SampleRate = (uint)clip.frequency,
        SampleSize = (uint)bits,
        Channels = (uint)clip.channels,
        Data = data,
    };

    void BeginStream(int voice, float startTime)
    {
        ref var s = ref _slots[voice];
        var clip = s.clip!;
        Stream? st = null;
        for (int i = 0; i < _streams.Count; i++)
        {
            var c = _streams[i];
            if (c.owner < 0 && c.rate == clip.frequency && c.channels == clip.channels)
            {
                st = c;
                break;
            }
        }
        if (st == null)
        {
            // The default size applies to streams loaded after it is set, so it is put back to 0,
            // raylib's own choice, right after this load.
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            var stream = Raylib.LoadAudioStream((uint)clip.frequency, 32, (uint)clip.channels);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                s.active = false;
                return;
            }
            st = new Stream { stream = stream, rate = clip.frequency, channels = clip.channels };
            _streams.Add(st);
        }
        st.owner = voice;
        s.stream = st;
        // Catch up with where the voice table says the sound is (its samples may have come late).
        var frame = (long)(startTime * clip.frequency);
        // At 44100 Hz, a start time of 2.5 s is frame 110250. A one-second loop wraps that to
        // 22050; a one-off is held at its end and yields silence.
        s.cursor = s.loop ? frame % clip.samples : Math.Min(frame, clip.samples);
        Raylib.SetAudioStreamVolume(st.stream, s.gain);
        Raylib.SetAudioStreamPitch(st.stream, s.pitch);
        // Filled before playing, so that playback begins with samples in place.
        Feed(ref s);
        Raylib.PlayAudioStream(st.stream);
    }

    void Feed(ref Slot s)
    {
        var st = s.stream!;
        var clip = s.clip!;
        int ch = clip.channels;
        // Two sub-buffers at most can be waiting.
        for (int round = 0; round < 2 && Raylib.IsAudioStreamProcessed(st.stream); round++)
        {
            int written = 0;
            // One buffer may take several passes: a looping clip of 3000 frames gives 3000, wraps,
            // then gives 1096, leaving the cursor at 1096.
            while (written < StreamFrames)
            {
                if (s.cursor >= clip.samples)
                {
                    if (!s.loop)
                    {
                        // The scratch still holds earlier samples, so the rest is silenced after a
                        // one-off's end.
                        _scratch.AsSpan(written * ch, (StreamFrames - written) * ch).Clear();
                        break;
                    }
                    s.cursor = 0;
                }
                int n = (int)Math.Min(StreamFrames - written, clip.samples - s.cursor);
                clip.GetData(_scratch.AsSpan(written * ch, n * ch), (int)s.cursor);
                s.cursor += n;
                written += n;
            }
            fixed (float* p = _scratch) Raylib.UpdateAudioStream(st.stream, p, StreamFrames);
        }
    }

    public void Stop(int voice)
    {
        if (!isReady || voice >= _slots.Length) return;
        Release(voice, true);
    }

    /// <summary>Frees what a slot holds; a finished effect's tail is left to ring unless stopping.</summary>
    void Release(int voice, bool stop)
    {
        ref var s = ref _slots[voice];
        if (s.sounds != null)
        {
            if (stop || s.loop) Raylib.StopSound(s.sounds.instances[s.instance]);
            s.sounds.owners[s.instance] = -1;
            s.sounds = null;
        }
        // A stream is always stopped, as the next voice to take it must find it idle.
        if (s.stream != null)
        {
            Raylib.StopAudioStream(s.stream.stream);
            s.stream.owner = -1;
            s.stream = null;
        }
        s.active = false;
        s.pending = false;
        s.clip = null;
    }

    /// <summary>
    /// Also reaches a pending slot, where the stored values are used once Begin runs, and loop can
    /// still decide between sound and stream. For a running stream, a changed loop takes effect
    /// when Feed next reaches the clip's end.
    /// </summary>
    public void Set(int voice, float gain, float pitch, bool loop)
    {
        if (!isReady || voice >= _slots.Length) return;
        ref var s = ref _slots[voice];
        if (!s.active) return;
        s.gain = gain;
        s.pitch = pitch;
        s.loop = loop;
        if (s.sounds != null)
        {
            var snd = s.sounds.instances[s.instance];
            Raylib.SetSoundVolume(snd, gain);
            Raylib.SetSoundPitch(snd, pitch);
        }
        else if (s.stream != null)
        {
            Raylib.SetAudioStreamVolume(s.stream.stream, gain);
            Raylib.SetAudioStreamPitch(s.stream.stream, pitch);
        }
    }

    public void SetMasterVolume(float volume)
    {
        if (isReady) Raylib.SetMasterVolume(volume);
    }

    public void Update()
    {
        if (!isReady) return;
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (!s.active) continue;
            // Audio's voice table decides when a voice is over. A sound may ring out, but a stream
            // is stopped.
            if (!Audio.SlotPlaying(i))
            {
                Release(i, s.stream != null);
                continue;
            }
            if (s.pending)
            {
                if (!s.clip!.isReady) continue;
                var t = Audio.SlotTime(i);
                // Loading took time, so lateness is checked again: a one-off ready after 0.5 s is
                // dropped, while a loop joins at its current position.
                if (!s.loop && t > StaleStartSeconds)
                {
                    Release(i, false);
                    continue;
                }
                Begin(i, t);
                continue;
            }
            if (s.stream != null)
            {
                Feed(ref s);
            }
            else if (s.sounds != null && s.loop && !Raylib.IsSoundPlaying(s.sounds.instances[s.instance]))
            {
                Raylib.PlaySound(s.sounds.instances[s.instance]); // looped after it started as a one-off
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_ready)
        {
            foreach (var cs in _allSounds)
            {
                // Aliases go first because they use the samples that entry 0 owns.
                for (int i = cs.instances.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(cs.instances[i]);
                Raylib.UnloadSound(cs.instances[0]);
            }
            foreach (var st in _streams) Raylib.UnloadAudioStream(st.stream);
            Raylib.CloseAudioDevice();
        }
        // Cleared so that a device opened later does not take these unloaded sounds for its own.
        foreach (var c in _loadedClips) c.deviceState = null;
        _allSounds.Clear();
        _streams.Clear();
        _loadedClips.Clear();
        // Another device may have been put in use since, and that one is left in place.
        if (ReferenceEquals(Audio.device, this)) Audio.UseNull();
    }
}

using Boonjar.Platform.Native;
using RL = Raylib_cs.Raylib;
using RSound = Raylib_cs.Sound;
using RMusic = Raylib_cs.Music;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Boonjar.Platform.Desktop;

/// <summary>
/// Sound through raylib. Short clips are loaded once and each source plays its own alias of them,
/// so two sources of one clip do not cut each other off; music is streamed per source and loops.
/// Without a sound device every call does nothing.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class ClipData
    {
        public RSound Sound;
        public bool Ok;
    }

    private sealed class SourceState
    {
        public AudioSource Source;
        public AudioClip Clip;
        public bool IsMusic;
        public RSound Alias;
        public bool HasAlias;
        public RMusic Music;
        public bool HasMusic;
        /// <summary>A one-shot is under way: its end is reported to the source.</summary>
        public bool Active;
    }

    private readonly Dictionary<AudioClip, ClipData> _clips = new();
    private readonly List<SourceState> _sources = new();
    private bool _disposed;

    public bool IsReady { get; }

    public RaylibAudioBackend()
    {
        // Without a sound card the sound libraries print dozens of lines; the one fact that matters,
        // that there is no device, is told by IsReady and logged once by the host.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        if (Posix.Available)
            Posix.WithStandardErrorSilenced(RL.InitAudioDevice);
        else
            RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        IsReady = RL.IsAudioDeviceReady();
    }

    private SourceState StateOf(AudioSource source)
    {
        if (!IsReady || _disposed || source == null || source.clip == null) return null;
        if (source.NativeHandle is not SourceState st)
        {
            st = new SourceState { Source = source };
            source.NativeHandle = st;
            _sources.Add(st);
        }
        if (!ReferenceEquals(st.Clip, source.clip)) Bind(st, source.clip);
        return st;
    }

    private void Bind(SourceState st, AudioClip clip)
    {
        ReleaseVoice(st);
        st.Clip = clip;
        st.IsMusic = clip.IsMusic;
        string path = GpuResources.ResolvePath(clip.Path);
        bool exists = !string.IsNullOrEmpty(path) && File.Exists(path);
        if (clip.IsMusic)
        {
            if (!exists) return;
            st.Music = RL.LoadMusicStream(path);
            st.HasMusic = RL.IsMusicValid(st.Music);
            if (st.HasMusic) st.Music.Looping = true;
            return;
        }
        if (!_clips.TryGetValue(clip, out var data))
        {
            data = new ClipData();
            if (exists)
            {
                data.Sound = RL.LoadSound(path);
                data.Ok = RL.IsSoundValid(data.Sound);
            }
            _clips.Add(clip, data);
        }
        if (!data.Ok) return;
        st.Alias = RL.LoadSoundAlias(data.Sound);
        st.HasAlias = true;
    }

    private static void ReleaseVoice(SourceState st)
    {
        if (st.HasAlias) { RL.StopSound(st.Alias); RL.UnloadSoundAlias(st.Alias); }
        if (st.HasMusic) { RL.StopMusicStream(st.Music); RL.UnloadMusicStream(st.Music); }
        st.HasAlias = st.HasMusic = st.Active = false;
        st.Alias = default;
        st.Music = default;
        st.Clip = null;
    }

    public void Play(AudioSource source, bool restart)
    {
        var st = StateOf(source);
        if (st == null) return;
        if (st.IsMusic)
        {
            if (!st.HasMusic) return;
            RL.SetMusicVolume(st.Music, source.volume);
            if (restart)
            {
                RL.StopMusicStream(st.Music);
                RL.PlayMusicStream(st.Music);
            }
            else if (!RL.IsMusicStreamPlaying(st.Music))
            {
                // Resuming a paused stream keeps its position; one that never started starts now.
                RL.ResumeMusicStream(st.Music);
                if (!RL.IsMusicStreamPlaying(st.Music)) RL.PlayMusicStream(st.Music);
            }
            return;
        }
        st.Active = true;
        if (!st.HasAlias) return;
        RL.SetSoundVolume(st.Alias, source.volume);
        RL.PlaySound(st.Alias);
    }

    // The state of a source that has played before; null when there is none or no device.
    private SourceState Existing(AudioSource source) =>
        IsReady && !_disposed && source?.NativeHandle is SourceState st ? st : null;

    public void Pause(AudioSource source)
    {
        if (Existing(source) is not { } st) return;
        if (st.HasMusic) RL.PauseMusicStream(st.Music);
        if (st.HasAlias) RL.PauseSound(st.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (Existing(source) is not { } st) return;
        st.Active = false;
        if (st.HasMusic) RL.StopMusicStream(st.Music);
        if (st.HasAlias) RL.StopSound(st.Alias);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (Existing(source) is not { } st) return;
        if (st.HasMusic) RL.SetMusicVolume(st.Music, volume);
        if (st.HasAlias) RL.SetSoundVolume(st.Alias, volume);
    }

    public void Update(AudioSource source)
    {
        if (Existing(source) is { } st) Update(st);
    }

    private static void Update(SourceState st)
    {
        var src = st.Source;
        if (st.IsMusic)
        {
            if (st.HasMusic && src.isPlaying) RL.UpdateMusicStream(st.Music);
            return;
        }
        if (!st.Active || src.isPaused) return;
        if (st.HasAlias && RL.IsSoundPlaying(st.Alias)) return;
        if (src.loop && st.HasAlias && src.isPlaying)
        {
            RL.PlaySound(st.Alias);
            return;
        }
        st.Active = false;
        src.MarkFinished();
    }

    /// <summary>Feeds music and reports finished sounds of every source; the host calls it once a frame.</summary>
    public void UpdateAll()
    {
        if (!IsReady || _disposed) return;
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var st = _sources[i];
            if (st.Source.IsDestroyed)
            {
                ReleaseVoice(st);
                st.Source.NativeHandle = null;
                _sources.RemoveAt(i);
                continue;
            }
            if (!ReferenceEquals(st.Clip, st.Source.clip))
            {
                // The clip was swapped without a Play: stop the old voice until the next Play.
                if (st.Clip != null) ReleaseVoice(st);
                continue;
            }
            Update(st);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsReady) return;
        foreach (var st in _sources)
        {
            ReleaseVoice(st);
            st.Source.NativeHandle = null;
        }
        _sources.Clear();
        foreach (var data in _clips.Values)
            if (data.Ok) RL.UnloadSound(data.Sound);
        _clips.Clear();
        RL.CloseAudioDevice();
    }
}

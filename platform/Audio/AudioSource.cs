namespace Boonjar.Platform;

/// <summary>A sound file.</summary>
public sealed class AudioClip
{
    public string Name;
    public string Path;
    /// <summary>Streamed and looping background music rather than a short sound.</summary>
    public bool IsMusic;
    public object NativeHandle;
    public override string ToString() => $"AudioClip({Name})";
}

/// <summary>What the machine's sound device does for the sources; silent when there is none.</summary>
public interface IAudioBackend
{
    bool IsReady { get; }
    void Play(AudioSource source, bool restart);
    void Pause(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    /// <summary>Called once a frame, e.g. to feed streamed music.</summary>
    void Update(AudioSource source);
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsReady => false;
    public void Play(AudioSource source, bool restart) { }
    public void Pause(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void Update(AudioSource source) { }
}

/// <summary>Plays one clip: play, pause, volume and loop. Headless runs keep the same state, silently.</summary>
public sealed class AudioSource : Component
{
    public AudioClip clip;
    public bool loop;
    public bool playOnAwake;
    private float _volume = 1f;
    private bool _playing, _paused;
    public object NativeHandle;
    /// <summary>How many times Play was called, for tests and diagnostics.</summary>
    public int PlayCount { get; private set; }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            engine.Backend.Audio.SetVolume(this, _volume);
        }
    }

    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _paused;

    public void Play()
    {
        PlayCount++;
        bool resume = _paused && clip != null && clip.IsMusic;
        _playing = true;
        _paused = false;
        engine.Backend.Audio.Play(this, restart: !resume);
    }

    public void Pause()
    {
        if (!_playing) return;
        _paused = true;
        engine.Backend.Audio.Pause(this);
    }

    public void Stop()
    {
        _playing = _paused = false;
        engine.Backend.Audio.Stop(this);
    }

    /// <summary>One-shot sounds end by themselves; the backend reports it here.</summary>
    public void MarkFinished()
    {
        if (!loop) _playing = false;
    }

    protected internal override void OnActiveChanged(bool active)
    {
        if (active && playOnAwake && !_playing) Play();
    }

    protected internal override void OnDestroyed() => engine.Backend.Audio.Stop(this);

    protected internal override Component CloneFor(GameObject target, CloneMap map) =>
        new AudioSource { clip = clip, loop = loop, playOnAwake = playOnAwake, _volume = _volume };
}

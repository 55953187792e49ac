using Ludo.Engine.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Ludo.Desktop.Audio;

/// <summary>
/// Plays the synthesised effects. A clip played by id cuts off the clip playing before it; named effects mix over
/// everything. The samples are synthesised on a worker thread while the window opens and handed to the sound device
/// on first use. Without a sound device (no audio hardware, OpenAL missing or failing) the player is silent and the
/// game goes on.
/// </summary>
public sealed class DesktopSoundPlayer : ISoundPlayer, IDisposable
{
    private readonly Action<string> _log;
    private readonly Task<(byte[][] Clips, KeyValuePair<string, byte[]>[] Named)> _synthesis;
    private readonly List<SoundEffect> _owned = new();
    private SoundEffectInstance?[] _clips = Array.Empty<SoundEffectInstance?>();
    private readonly Dictionary<string, SoundEffect> _named = new(StringComparer.Ordinal);
    private SoundEffectInstance? _current;
    private bool _loaded;

    public DesktopSoundPlayer(Action<string> log)
    {
        _log = log;
        _synthesis = Task.Run(() => (
            SoundSynth.Clips.Select(make => make()).ToArray(),
            SoundSynth.Named.Select(kv => new KeyValuePair<string, byte[]>(kv.Key, kv.Value())).ToArray()));
    }

    /// <summary>False once no sound can be played on this machine.</summary>
    public bool IsAudible { get; private set; } = true;

    /// <summary>Hands the samples to the sound device; waits for the synthesis if it is still running.</summary>
    public void Load()
    {
        if (_loaded || !IsAudible) return;
        _loaded = true;
        try
        {
            var (clips, named) = _synthesis.GetAwaiter().GetResult();
            _clips = new SoundEffectInstance?[clips.Length];
            for (int i = 0; i < clips.Length; i++) _clips[i] = Create(clips[i]).CreateInstance();
            foreach (var (name, pcm) in named) _named[name] = Create(pcm);
        }
        catch (Exception ex)
        {
            GoSilent($"no sound device ({ex.GetType().Name}: {ex.Message}); playing silently");
        }
    }

    private SoundEffect Create(byte[] pcm)
    {
        var effect = new SoundEffect(pcm, SoundSynth.SampleRate, AudioChannels.Mono);
        _owned.Add(effect);
        return effect;
    }

    public void Play(int clipId)
    {
        Load();
        if (!IsAudible || clipId < 0 || clipId >= _clips.Length || _clips[clipId] is not { } clip) return;
        try
        {
            _current?.Stop();
            clip.Stop();
            clip.Play();
            _current = clip;
        }
        catch (Exception ex)
        {
            GoSilent($"sound failed ({ex.Message}); playing silently");
        }
    }

    public void PlayEffect(string name)
    {
        Load();
        if (!IsAudible || name == null || !_named.TryGetValue(name, out var effect)) return;
        try { effect.Play(); }
        catch (Exception ex)
        {
            GoSilent($"sound failed ({ex.Message}); playing silently");
        }
    }

    private void GoSilent(string why)
    {
        if (!IsAudible) return;
        IsAudible = false;
        _log(why);
    }

    public void Dispose()
    {
        foreach (var c in _clips) c?.Dispose();
        foreach (var e in _owned) e.Dispose();
        _owned.Clear();
    }
}

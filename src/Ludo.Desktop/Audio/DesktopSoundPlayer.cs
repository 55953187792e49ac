using Ludo.Engine.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Ludo.Desktop.Audio;

/// <summary>
/// Plays the synthesised effects. A clip played by id cuts off the clip playing before it; named effects mix over
/// everything. Without a sound device (no audio hardware, OpenAL missing or failing) the player is silent and the
/// game goes on.
/// </summary>
public sealed class DesktopSoundPlayer : ISoundPlayer, IDisposable
{
    private readonly Action<string> _log;
    private readonly List<SoundEffect> _owned = new();
    private readonly SoundEffectInstance?[] _clips;
    private readonly Dictionary<string, SoundEffect> _named = new(StringComparer.Ordinal);
    private SoundEffectInstance? _current;

    public DesktopSoundPlayer(Action<string> log)
    {
        _log = log;
        _clips = new SoundEffectInstance?[SoundSynth.Clips.Count];
        try
        {
            for (int i = 0; i < SoundSynth.Clips.Count; i++)
            {
                var effect = Create(SoundSynth.Clips[i]());
                _clips[i] = effect.CreateInstance();
            }
            foreach (var (name, make) in SoundSynth.Named) _named[name] = Create(make());
        }
        catch (Exception ex)
        {
            GoSilent($"no sound device ({ex.GetType().Name}: {ex.Message}); playing silently");
        }
    }

    /// <summary>False once no sound can be played on this machine.</summary>
    public bool IsAudible { get; private set; } = true;

    private SoundEffect Create(byte[] pcm)
    {
        var effect = new SoundEffect(pcm, SoundSynth.SampleRate, AudioChannels.Mono);
        _owned.Add(effect);
        return effect;
    }

    public void Play(int clipId)
    {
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

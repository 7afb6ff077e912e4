/*
 * Times the audio system alone, without stepping the rest of the world. Setup starts 64 looping
 * sources before one listener and settles them for ten frames; each benchmark then moves the clock
 * by hand, calls the system's EndOfUpdate and reads the outcome, either voice by voice or through
 * a mix plan reused between calls.
 */
using BenchmarkDotNet.Attributes;
using Farshot.Platform;

namespace Farshot.Bench;

/// <summary>The audio model's frame: advancing 64 sources (half positional, some with one-shots) and listing their voices.</summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private World _world = null!;
    private AudioSystem _audio = null!;
    private AudioSource[] _sources = null!;
    private AudioClip _shot = null!;
    private AudioMixPlan _plan = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _world = new World();
        var loop = new SoundSynth(2f, 22050).Noise(0, 2f, Envelope.Flat, lowpassHz: 800f).Loopable().ToClip("loop");
        _shot = new SoundSynth(0.05f, 22050).Noise(0, 0.05f, Envelope.Hit(0.04f)).ToClip("tick");
        new GameObject("ears").AddComponent<AudioListener>();
        _sources = new AudioSource[64];
        for (int i = 0; i < _sources.Length; i++)
        {
            var go = new GameObject("s" + i);
            // With the ears left at the origin, distances run from 10 to about 64.
            go.transform.position = new System.Numerics.Vector3(i, 0, 10);
            var s = _sources[i] = go.AddComponent<AudioSource>();
            s.loop = true;
            s.clip = loop;
            // Odd sources are fully positional, even ones not at all: 32 of each.
            s.spatialBlend = i % 2;
            s.Play();
        }
        _audio = _world.GetSystem<AudioSystem>()!;
        _plan = new AudioMixPlan(96);
        for (int i = 0; i < 10; i++) _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public float FrameOf64Sources()
    {
        // A one-shot now and then, as a firefight would; each ends within a few frames.
        if (_world.time.frameCount % 4 == 0) _sources[_world.time.frameCount % 64].PlayOneShot(_shot);
        // EndOfUpdate is called directly, so the clock is moved here; a frozen frameCount would
        // fire the one-shot on every call or on none.
        _world.time.frameCount++;
        _world.time.unscaledDeltaTime = 1f / 60f;
        _audio.EndOfUpdate(_world);
        float sum = 0f;
        var ears = _audio.Listener;
        for (int i = 0; i < _audio.VoiceCount; i++)
        {
            AudioSpatial.Evaluate(_audio.VoiceAt(i), ears, out float g, out float p, out float pitch);
            sum += g + p + pitch;
        }
        // Returning the sum keeps the compiler from discarding the evaluations.
        return sum;
    }

    /// <summary>The same frame followed by the backend's plan of what starts, stops and continues.</summary>
    [Benchmark]
    public int FrameOf64SourcesWithMixPlan()
    {
        // Multiples of 4 modulo 64 reach only sources 0, 4 up to 60, all even, so one-shots play
        // on non-positional sources.
        if (_world.time.frameCount % 4 == 0) _sources[_world.time.frameCount % 64].PlayOneShot(_shot);
        _world.time.frameCount++;
        _world.time.unscaledDeltaTime = 1f / 60f;
        _audio.EndOfUpdate(_world);
        // Comes after EndOfUpdate so that the plan sees this frame's voices.
        _plan.Build(_audio);
        return _plan.Count + _plan.StoppedCount;
    }
}

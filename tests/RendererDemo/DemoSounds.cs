using Bowhold.Engine.Audio;
using Bowhold.Engine.Scenes;

namespace Bowhold.RendererDemo;

/// <summary>The demo's sounds, synthesised: a blip for the button and a soft two-note hum that loops.</summary>
internal static class DemoSounds
{
    private const int Rate = 44100;

    public static readonly SoundClip Blip = Make("demo_blip", 0.12f, t =>
        MathF.Sin(MathF.Tau * (880f + 440f * t / 0.12f) * t) * MathF.Exp(-t * 30f) * 0.6f);

    /// <summary>Exactly four seconds of whole cycles of both notes, so the loop joins without a click.</summary>
    public static readonly SoundClip Hum = Make("demo_hum", 4f, t =>
        (MathF.Sin(MathF.Tau * 110f * t) + 0.5f * MathF.Sin(MathF.Tau * 165f * t)) * 0.15f);

    private static SoundClip Make(string name, float seconds, Func<float, float> wave)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = wave(i / (float)Rate);
        return new SoundClip(name, samples, Rate);
    }
}

/// <summary>Starts its looping source on the first frame.</summary>
internal sealed class DemoMusic : Component
{
    public override void OnFirstFrame() => GetComponent<SoundSource>()?.Play();
}

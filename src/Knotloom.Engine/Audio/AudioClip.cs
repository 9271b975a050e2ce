namespace Knotloom.Engine;

/// <summary>A sound: a name and, when made by code, its mono samples at <see cref="SampleRate"/>.
/// The audio backend turns the samples into whatever its device plays.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate <= 0 ? 0 : Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}

using Skyherd.Engine.Audio;

namespace Skyherd.Engine.Tests.Audio;

/// <summary>An output that keeps every frame's mix: the samples, and how many came in each frame.</summary>
public sealed class AudioCapture : IAudioOutput
{
    public List<float> Samples { get; } = [];

    public List<int> Chunks { get; } = [];

    public float Peak(int fromChunk = 0)
    {
        var start = 0;
        for (var i = 0; i < fromChunk; i++)
        {
            start += Chunks[i];
        }

        var peak = 0f;
        for (var i = start; i < Samples.Count; i++)
        {
            peak = Math.Max(peak, Math.Abs(Samples[i]));
        }

        return peak;
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        Samples.AddRange(samples);
        Chunks.Add(samples.Length);
    }
}

namespace Skyherd.Engine.Audio;

/// <summary>
/// Where the engine's mix goes: a playback device, a capture file. Called on the main thread at the end of every
/// frame with that frame's mono samples at <see cref="AudioEngine.SampleRate"/>; the span is only valid during the
/// call. An engine with no output still mixes, so sources advance the same with or without a device.
/// </summary>
public interface IAudioOutput
{
    void Write(ReadOnlySpan<float> samples);
}

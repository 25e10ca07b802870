using Skyherd.Engine.Audio;
using Skyherd.SoundGen;

// Writes the game's sounds and music as 16-bit mono WAV files into the folder given (content/Audio by default).
// The output is the same on every run: the noise is seeded and nothing reads the clock.
var folder = args.Length > 0 ? args[0] : Path.Combine("content", "Audio");
Directory.CreateDirectory(folder);
var clips = new (string Name, Func<float[]> Make)[]
{
    ("Take", Effects.Take),
    ("RopeThrow", Effects.RopeThrow),
    ("SatelliteLock", Effects.SatelliteLock),
    ("RocketLaunch", Effects.RocketLaunch),
    ("RocketHit", Effects.RocketHit),
    ("Win", Effects.Win),
    ("Lose", Effects.Lose),
    ("UiClick", Effects.UiClick),
    ("BeamHum", Effects.BeamHum),
    ("MusicLevel", Tracks.Level),
    ("MusicWin", Tracks.Win),
    ("MusicLose", Tracks.Lose),
};

foreach (var (name, make) in clips)
{
    var samples = make();
    var path = Path.Combine(folder, name + ".wav");
    File.WriteAllBytes(path, WavFile.Write16(samples, 1, Dsp.Rate));
    Console.WriteLine($"{path}: {samples.Length / (double)Dsp.Rate:0.00} s");
}

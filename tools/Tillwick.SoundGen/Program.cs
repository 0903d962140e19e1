using Tillwick.SoundGen;

// Writes the game's sound clips as 16-bit mono PCM WAV files. Every clip is synthesised here
// from a fixed seed, so a run always writes the same bytes.
string outDir = args.Length > 0 ? args[0] : Path.Combine("content", "sounds");
Directory.CreateDirectory(outDir);

Func<Clip>[] clips =
[
    Effects.ButtonClick, Music.Menu, Music.Field, Music.MissionComplete, Music.MissionFailed,
    Effects.Tractor, Effects.Harvester, Effects.Door, Effects.FootstepGround, Effects.FootstepWater,
    Effects.Hen, Effects.Cow, Effects.Sheep, Effects.WaterSpray,
];

long total = 0;
foreach (var make in clips)
{
    Clip clip = make();
    clip.Finish();
    string path = Path.Combine(outDir, clip.Name + ".wav");
    total += Wav.Write(path, clip.Samples, Clip.SampleRate);
    Console.WriteLine($"{clip.Name + ".wav",-22} {(double)clip.Length / Clip.SampleRate,6:0.00} s{(clip.Loop ? "  loop" : "")}");
}
Console.WriteLine($"{clips.Length} clips, {total / 1024} KiB in {outDir}");

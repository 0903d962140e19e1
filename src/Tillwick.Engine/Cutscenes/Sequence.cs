// Sequence assets: the tracks of a cutscene, read from content/sequences/*.yaml.
using Tillwick.Engine.Content;
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Cutscenes;

/// <summary>
/// A cutscene's score: tracks, each naming the stream it drives, whose objects a <see cref="Director"/> binds in the
/// scene. Sketch of a file:
/// <code>
/// type: Sequence
/// Duration: 8             # 0 = the end of the last clip, key or marker
/// Tracks:
///   - { type: CameraTrack, Stream: Camera, Shots: [ { Start: 0, End: 4, Camera: ShotA, Blend: { Style: EaseInOut, Duration: 2 } } ] }
///   - { type: TransformTrack, Stream: ShotA, Keys: [ { Time: 0, Position: [0, 5, 0] }, { Time: 4, Position: [10, 5, 0], Ease: InOutQuad } ] }
///   - { type: AnimationTrack, Stream: Player, Clips: [ { Start: 1, State: Wave, Fade: 0.2 } ] }
///   - { type: ActivationTrack, Stream: Props, Clips: [ { Start: 2, End: 6 } ], After: Inactive }
///   - { type: SignalTrack, Stream: Signals, Markers: [ { Time: 8, Signal: Done } ] }
///   - { type: AudioTrack, Stream: Sound, Clips: [ { Start: 0, Clip: sounds/door.wav } ] }
///   - { type: NavigationTrack, Stream: Owner, Clips: [ { Start: 0, Destination: [1, 0, 2] } ] }
/// </code>
/// </summary>
public sealed class Sequence : Asset
{
    /// <summary>Length in seconds; 0 takes the end of the last clip, key or marker.</summary>
    public float Duration;
    public SequenceTrack[] Tracks = [];

    /// <summary>The length the director plays (<see cref="Duration"/>, or the tracks' end when it is 0).</summary>
    public float Length { get; private set; }

    /// <summary>The stream names of the tracks, in the file's order (a name used by two tracks appears once).</summary>
    public IReadOnlyList<string> Outputs => _outputs;
    private readonly List<string> _outputs = new();

    protected internal override void OnRead(YamlMappingNode map, ReadContext ctx)
    {
        if (Duration < 0f || float.IsNaN(Duration) || float.IsInfinity(Duration))
            ctx.Error(map.Get("Duration") ?? map, "Duration must be 0 or more seconds");
        var nodes = map.Get("Tracks") as YamlSequenceNode;
        for (int i = 0; i < Tracks.Length; i++)
        {
            var node = nodes is not null && i < nodes.Children.Count ? nodes.Children[i] : map;
            var track = Tracks[i];
            if (track is null) continue;
            if (string.IsNullOrWhiteSpace(track.Stream)) ctx.Error(node, $"{track.GetType().Name} needs a Stream name");
            track.Check(node, ctx);
        }
    }

    protected internal override void OnLoaded() => Prepare();

    /// <summary>Computes <see cref="Length"/> and <see cref="Outputs"/>; call again after building a sequence in code.</summary>
    public Sequence Prepare()
    {
        _outputs.Clear();
        float end = 0f;
        foreach (var t in Tracks)
        {
            if (t is null) continue;
            t.Prepare();
            end = MathF.Max(end, t.End);
            if (!_outputs.Contains(t.Stream)) _outputs.Add(t.Stream);
        }
        Length = Duration > 0f ? Duration : end;
        return this;
    }
}

/// <summary>Reads a list element's node for checks (the YAML child at an index, or the parent when missing).</summary>
internal static class Nodes
{
    public static YamlNode At(YamlNode parent, string key, int index)
    {
        if (parent is YamlMappingNode m && m.Get(key) is YamlSequenceNode s && index < s.Children.Count) return s.Children[index];
        return parent;
    }

    public static YamlNode Field(YamlNode node, string key) => node is YamlMappingNode m && m.Get(key) is { } f ? f : node;

    public static bool Bad(float v) => float.IsNaN(v) || float.IsInfinity(v);
}

// How many particle instances a frame may draw at most, so that the renderer's list has room for them before play.
using Tillwick.Engine;
using Tillwick.Engine.Rendering;

namespace Tillwick.Desktop.Rendering;

/// <summary>
/// A frame draws at most the live particles of the enabled effects, each effect holding at most its
/// <see cref="ParticleEffect.MaxParticles"/>. Counting only the enabled ones, the list grew in play when the first
/// effects switched on (a machine's spray, the farmer's steps); here every effect of the loaded scenes counts, switched
/// on or not, looked up again only when the set of loaded scenes changes, and the enabled ones besides (an effect made
/// in play).
/// </summary>
internal sealed class ParticleRoom
{
    private readonly List<Scene> _counted = new();
    private readonly List<ParticleEffect> _found = new();
    private int _inScenes;

    /// <summary>The most particle instances the loaded scenes and the <paramref name="enabled"/> effects can show at once.</summary>
    public int Needed(List<ParticleEffect> enabled)
    {
        if (ScenesChanged()) CountScenes();
        int listed = 0;
        for (int i = 0; i < enabled.Count; i++) listed += Math.Max(enabled[i].MaxParticles, enabled[i].Count);
        return Math.Max(_inScenes, listed);
    }

    private bool ScenesChanged()
    {
        var loaded = Scenes.Loaded;
        if (loaded.Count != _counted.Count) return true;
        for (int i = 0; i < loaded.Count; i++)
            if (!ReferenceEquals(loaded[i], _counted[i])) return true;
        return false;
    }

    private void CountScenes()
    {
        var loaded = Scenes.Loaded;
        _counted.Clear();
        for (int i = 0; i < loaded.Count; i++) _counted.Add(loaded[i]);
        Runtime.Current.Scenes.FindAll(_found, includeInactive: true);
        _inScenes = 0;
        for (int i = 0; i < _found.Count; i++) _inScenes += Math.Max(0, _found[i].MaxParticles);
        _found.Clear();
    }
}

// A short fingerprint of where a session ended: the player's and every machine's position, the level and its
// activity, and the stored preferences. A replay of a recording reaches the same fingerprint or it is not exact.
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tillwick.Engine.Vehicles;

namespace Tillwick.Game;

public static class StateDigest
{
    /// <summary>The state described line by line in a fixed order: positions exactly, or to a millimetre for reading.</summary>
    public static string Describe(bool exact = true)
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        string f = exact ? "R" : "0.000";
        void Line(string name, Vector3 p) => sb.Append(name).Append(' ').Append(p.X.ToString(f, c)).Append(' ').Append(p.Y.ToString(f, c)).Append(' ').Append(p.Z.ToString(f, c)).Append('\n');
        sb.Append(c, $"frame {GameTime.FrameCount}\n");
        var player = GameManager.Instance?.Player;
        if (player is not null && !player.IsDestroyed) Line("player " + player.SceneObject.Path, player.Transform.Position);
        var machines = SceneObject.FindAll<VehicleController>(includeInactive: true);
        machines.Sort((a, b) => string.CompareOrdinal(a.SceneObject.Path, b.SceneObject.Path));
        foreach (var m in machines) Line("machine " + m.SceneObject.Path, m.Transform.Position);
        sb.Append(c, $"level {level_selection_script.level}\n");
        var activity = ActivityManager.Instance?.currentActivity;
        sb.Append("activity ").Append(activity is null || activity.IsDestroyed ? "-" : activity.SceneObject.Path).Append('\n');
        foreach (var kv in Preferences.All.OrderBy(kv => kv.Key, StringComparer.Ordinal)) sb.Append(c, $"pref {kv.Key} {kv.Value}\n");
        return sb.ToString();
    }

    /// <summary>The first 16 hex digits of the SHA-256 of <see cref="Describe"/>.</summary>
    public static string Compute() => Hash(Describe());

    public static string Hash(string description) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(description)))[..16];
}

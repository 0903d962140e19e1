// The relay's way to the character switcher, which lives with the companion characters and may be missing from a scene.
using System.Reflection;

namespace Tillwick.Game;

/// <summary>
/// Calls <c>Switch_Characters</c> on the scene's <c>SwitchPlayerCharacter</c> (its static <c>Instance</c>), found by
/// name so the farm code does not depend on the companion kit. With no switcher nothing happens but a warning.
/// </summary>
internal static class CharacterSwitcher
{
    private const string TypeName = "Tillwick.Game.SwitchPlayerCharacter";
    private static PropertyInfo? _instance;
    private static MethodInfo? _switch;
    private static bool _looked;

    public static void Switch(int numb)
    {
        if (!_looked)
        {
            _looked = true;
            var type = typeof(CharacterSwitcher).Assembly.GetType(TypeName);
            _instance = type?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static);
            _switch = type?.GetMethod("Switch_Characters", BindingFlags.Public | BindingFlags.Instance, [typeof(int)]);
        }
        var target = _instance?.GetValue(null);
        if (target is null || _switch is null)
        {
            Log.Warning($"refrence: no character switcher in the scene to switch to character {numb}");
            return;
        }
        _switch.Invoke(target, [numb]);
    }
}

namespace Tillwick.Game;

[Serializable]
public class WeaponCategoriesData
{
    public WeaponSelectionData?[]? Weapon;

    /// <summary>Makes <paramref name="size"/> empty slots for the caller to fill.</summary>
    public WeaponCategoriesData(int size) => Weapon = new WeaponSelectionData?[size];
}
